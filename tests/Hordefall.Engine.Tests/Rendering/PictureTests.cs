using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;
using Xunit.Abstractions;
using EColor = Hordefall.Engine.Core.Color;

namespace Hordefall.Engine.Tests.Rendering;

/// <summary>
/// Draws small scenes in a real window and checks the pictures: multisampling, the lights each
/// object gets, merged static scenery. Needs a display (CI runs under xvfb-run); without one each
/// test says so and passes.
/// </summary>
public class PictureTests(ITestOutputHelper output)
{
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The picture a windowed host draws of the scene after a few frames, as RGB bytes per pixel.</summary>
    internal sealed class Picture
    {
        public int Width, Height;
        public byte[] Rgb = [];

        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }

        public static unsafe Picture Take(Action build, Action? settings = null, int frames = 5, int width = 320, int height = 240)
        {
            var dir = Path.Combine(Path.GetTempPath(), "hordefall-picture-" + Guid.NewGuid().ToString("N"));
            var shot = Path.Combine(dir, "shot.png");
            try
            {
                Scenes.ResetAll();
                Log.ClearCapture();
                Scenes.Register("picture", _ => build());
                using (var host = new GameHost(new HostOptions { DataDir = dir, Vsync = false, Width = width, Height = height, Scene = "picture", Frames = frames, ScreenshotPath = shot }))
                {
                    host.AddModule(new RenderModule());
                    settings?.Invoke();
                    Assert.Equal(0, host.Run());
                }
                var img = Raylib_cs.Raylib.LoadImage(shot);
                Assert.True(img.Width > 0, "the screenshot was written");
                var px = Raylib_cs.Raylib.LoadImageColors(img);
                var p = new Picture { Width = img.Width, Height = img.Height, Rgb = new byte[img.Width * img.Height * 3] };
                for (int i = 0; i < img.Width * img.Height; i++)
                {
                    p.Rgb[i * 3] = px[i].R;
                    p.Rgb[i * 3 + 1] = px[i].G;
                    p.Rgb[i * 3 + 2] = px[i].B;
                }
                Raylib_cs.Raylib.UnloadImageColors(px);
                Raylib_cs.Raylib.UnloadImage(img);
                return p;
            }
            finally
            {
                Scenes.ResetAll();
                RenderSettings.ResetLighting();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    internal static void CameraAt(Vector3 position, Vector3 target)
    {
        var cam = SceneObject.Create("Camera", position, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.LookAt(target);
    }

    [Fact]
    public void MultisamplingBlendsTheEdgesOnlyWhenItIsOn()
    {
        if (!HasDisplay) { output.WriteLine("skipped: no DISPLAY (run under xvfb-run -a)"); return; }
        static void Build()
        {
            RenderSettings.SkyColor = EColor.Black;
            CameraAt(new Vector3(0, 0, -4), Vector3.Zero);
            var box = SceneObject.Create("Box", Vector3.Zero, MathUtil.Euler(0, 0, 30));
            MeshRenderer.Add(box, PrimitiveShape.Cube, EColor.White).Material.Unlit = true;
        }
        var saved = RenderSettings.Msaa;
        try
        {
            int Blended(int? msaa)
            {
                var p = Picture.Take(Build, () => RenderSettings.Msaa = msaa);
                int n = 0;
                for (int i = 0; i < p.Rgb.Length; i += 3)
                    if (p.Rgb[i] is > 8 and < 247) n++;
                return n;
            }
            int off = Blended(0), on = Blended(4);
            output.WriteLine($"edge pixels between black and white: {off} without multisampling, {on} with 4 samples");
            Assert.Equal(0, off);
            Assert.True(on > 100, $"only {on} blended edge pixels with 4 samples");
        }
        finally { RenderSettings.Msaa = saved; }
    }
}
