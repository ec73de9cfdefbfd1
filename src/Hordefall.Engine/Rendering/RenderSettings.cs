using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, sky, fog and the render scale.</summary>
public static class RenderSettings
{
    static float renderScale = 1f;
    static float shadowDistance = 50f;
    static int shadowMapSize = 2048;
    static int? msaa;

    public static Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);
    public static Color SkyColor { get; set; } = new(0.45f, 0.55f, 0.68f);
    public static Color FogColor { get; set; } = new(0.45f, 0.55f, 0.68f);

    /// <summary>Exponential-squared fog density per metre (0.02 hides things at about 100 m).</summary>
    public static float FogDensity { get; set; } = 0.02f;
    public static bool FogEnabled { get; set; }

    /// <summary>The 3D pass draws at this share of the window size (0.25 to 1) and is scaled up.</summary>
    public static float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>How far from the camera, in metres, the sun's real-time shadows reach (they fade out before it).</summary>
    public static float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = float.IsFinite(value) ? Math.Clamp(value, 5f, 500f) : 50f;
    }

    /// <summary>Edge in texels of the sun's square depth map (256 to 4096).</summary>
    public static int ShadowMapSize
    {
        get => shadowMapSize;
        set => shadowMapSize = Math.Clamp(value, 256, 4096);
    }

    /// <summary>
    /// Multisample anti-aliasing of the 3D pass, in samples per pixel (0 for none, else 2, 4 or 8;
    /// other values round down to one of these). Null, the default, picks by the GPU when the window
    /// opens: none on a software rasteriser (where it costs about 1.4x a frame), 4 on a graphics card.
    /// A graphics setting: it may change at any time.
    /// </summary>
    public static int? Msaa
    {
        get => msaa;
        set => msaa = value is int v ? v >= 8 ? 8 : v >= 4 ? 4 : v >= 2 ? 2 : 0 : null;
    }

    /// <summary>The samples per pixel that <see cref="Msaa"/> means on a GPU that names itself so (see <see cref="IsSoftwareRenderer"/>).</summary>
    public static int MsaaSamplesFor(string? renderer) => msaa ?? (IsSoftwareRenderer(renderer) ? 0 : 4);

    /// <summary>
    /// True when the GL renderer string names a rasteriser that runs on the CPU (Mesa's llvmpipe,
    /// softpipe and swrast, SwiftShader, the Windows GDI fallback) or is unknown.
    /// </summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return true;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic"];

    /// <summary>Back to the defaults of ambient, sky and fog (the render scale, a player setting, stays).</summary>
    public static void ResetLighting()
    {
        AmbientColor = new(0.35f, 0.37f, 0.42f);
        SkyColor = new(0.45f, 0.55f, 0.68f);
        FogColor = new(0.45f, 0.55f, 0.68f);
        FogDensity = 0.02f;
        FogEnabled = false;
    }
}

/// <summary>Full-screen effects drawn over the 3D pass: a vignette and a colour or texture overlay.</summary>
public static class PostEffects
{
    /// <summary>0 for none, 1 for dark edges.</summary>
    public static float VignetteIntensity { get; set; }
    public static Color VignetteColor { get; set; } = Color.Black;

    /// <summary>Colour laid over the whole screen; its alpha is the strength (0 for none).</summary>
    public static Color OverlayColor { get; set; } = Color.Clear;

    /// <summary>Texture stretched over the screen, tinted by <see cref="OverlayColor"/>.</summary>
    public static Texture? OverlayTexture { get; set; }

    public static void Reset()
    {
        VignetteIntensity = 0f;
        VignetteColor = Color.Black;
        OverlayColor = Color.Clear;
        OverlayTexture = null;
    }
}
