using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// An image for materials, particles and the screen overlay: generated from pixels or read from a
/// PNG file. The GPU copy is made when it is first drawn; headless hosts never make one.
/// </summary>
public sealed class Texture
{
    readonly Color[]? pixels;
    internal Raylib_cs.Texture2D Gpu;
    internal bool Uploaded;
    bool failed;

    Texture(int width, int height, Color[]? pixels, string? path)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
        Path = path;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The file it was loaded from, if any.</summary>
    public string? Path { get; }

    /// <summary>Smooth (bilinear, mipmapped) or blocky sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>A texture from rows of pixels, top row first.</summary>
    public static Texture FromPixels(int width, int height, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size {width}x{height} is not positive.");
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for a {width}x{height} texture.", nameof(pixels));
        return new Texture(width, height, (Color[])pixels.Clone(), null);
    }

    /// <summary>A texture whose pixels a function gives from (x, y) in [0, 1] (y = 0 at the top).</summary>
    public static Texture Generate(int width, int height, Func<float, float, Color> pixel)
    {
        var px = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = pixel((x + 0.5f) / width, (y + 0.5f) / height);
        return FromPixels(width, height, px);
    }

    /// <summary>A texture from an image file (PNG). A missing file is an error that names it.</summary>
    public static Texture Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"Texture file \"{full}\" does not exist.", full);
        return new Texture(0, 0, null, full);
    }

    /// <summary>A soft round spot: opaque white in the middle, fading to clear at the edge.</summary>
    public static Texture SoftDisc(int size = 64, float hardness = 0f) => Generate(size, size, (x, y) =>
    {
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2f;
        float a = Mathf.Clamp01((1f - d) / MathF.Max(0.01f, 1f - hardness));
        return new Color(1, 1, 1, a * a * (3f - 2f * a));
    });

    /// <summary>Makes the GPU copy; false without a window or when the file cannot be read.</summary>
    internal unsafe bool Upload()
    {
        if (Uploaded) return true;
        if (failed || !GpuResources.Available) return false;
        Raylib_cs.Image img;
        if (Path != null)
        {
            img = Raylib_cs.Raylib.LoadImage(Path);
            if (img.Width <= 0)
            {
                failed = true;
                Log.Error($"Texture file \"{Path}\" could not be read as an image.");
                return false;
            }
            Width = img.Width;
            Height = img.Height;
        }
        else
        {
            img = Raylib_cs.Raylib.GenImageColor(Width, Height, new Raylib_cs.Color(0, 0, 0, 0));
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var dst = (byte*)img.Data;
            for (int i = 0; i < pixels!.Length; i++)
            {
                var c = pixels[i];
                dst[i * 4] = c.R8; dst[i * 4 + 1] = c.G8; dst[i * 4 + 2] = c.B8; dst[i * 4 + 3] = c.A8;
            }
        }
        Gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        if (Smooth)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref Gpu);
            Raylib_cs.Raylib.SetTextureFilter(Gpu, Raylib_cs.TextureFilter.Trilinear);
        }
        else Raylib_cs.Raylib.SetTextureFilter(Gpu, Raylib_cs.TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(Gpu, Raylib_cs.TextureWrap.Repeat);
        Uploaded = true;
        GpuResources.Track(this);
        return true;
    }

    public override string ToString() => Path != null ? $"Texture({Path})" : $"Texture({Width}x{Height})";
}

/// <summary>Everything uploaded to the GPU, freed when the window closes.</summary>
internal static class GpuResources
{
    static readonly List<Mesh> Meshes = new();
    static readonly List<Texture> Textures = new();

    /// <summary>True while a window with a GL context is open.</summary>
    public static bool Available { get; set; }

    public static void Track(Mesh m) => Meshes.Add(m);
    public static void Track(Texture t) => Textures.Add(t);

    public static void Release(Mesh m)
    {
        if (!m.Uploaded) return;
        ReleaseTint(m);
        if (Available) Raylib_cs.Raylib.UnloadMesh(m.Gpu);
        m.Uploaded = false;
        m.Gpu = default;
        Meshes.Remove(m);
    }

    static void ReleaseTint(Mesh m)
    {
        if (m.TintBuffer != 0 && Available) Raylib_cs.Rlgl.UnloadVertexBuffer(m.TintBuffer);
        if (m.TransformBuffer != 0 && Available) Raylib_cs.Rlgl.UnloadVertexBuffer(m.TransformBuffer);
        m.TintBuffer = 0;
        m.TintCapacity = 0;
        m.TransformBuffer = 0;
        m.TransformCapacity = 0;
    }

    public static void ReleaseAll()
    {
        foreach (var m in Meshes)
        {
            ReleaseTint(m);
            if (Available) Raylib_cs.Raylib.UnloadMesh(m.Gpu);
            m.Uploaded = false; m.Gpu = default;
        }
        foreach (var t in Textures)
        {
            if (Available) Raylib_cs.Raylib.UnloadTexture(t.Gpu);
            t.Uploaded = false; t.Gpu = default;
        }
        Meshes.Clear();
        Textures.Clear();
    }
}
