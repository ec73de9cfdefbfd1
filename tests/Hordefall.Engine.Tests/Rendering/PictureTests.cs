/*
 * Renders small scenes through the whole engine, reads the screenshot back and judges its pixels.
 * Picture.Take is the common path: it registers a build callback as a scene, runs a GameHost with
 * a RenderModule for a few frames, and loads the file the host wrote. Tests either compare two
 * pictures or project a world point to the screen and read the pixel there. Scenes, render
 * settings and post effects are static, so what one test changes has to be put back before the
 * next.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;
using Xunit.Abstractions;
using EColor = Hordefall.Engine.Core.Color;

namespace Hordefall.Engine.Tests.Rendering;

/// <summary>
/// Draws small scenes in a real window and checks the pictures: multisampling, the lights each
/// object gets, merged static scenery. Needs a display (CI runs under xvfb-run); without one the
/// tests are reported as skipped.
/// </summary>
public class PictureTests(ITestOutputHelper output)
{
    /// <summary>The picture a windowed host draws of the scene after a few frames, as RGB bytes per pixel.</summary>
    internal sealed class Picture
    {
        public int Width, Height;
        public byte[] Rgb = [];

        public (int R, int G, int B) At(int x, int y)
        {
            // Pixels are stored row by row, three bytes each: in a picture 320 wide, pixel (2, 1)
            // starts at (320 + 2) * 3 = 966. The caller keeps x and y inside the picture, since an
            // x beyond Width would land in the next row.
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }

        /// <param name="after">Runs after the last frame while the host still lives (to read counters, project points).</param>
        public static unsafe Picture Take(Action build, Action? settings = null, int frames = 5, int width = 320, int height = 240, Action<RenderModule>? after = null)
        {
            // A fresh directory per picture means a screenshot found there can only come from this
            // run.
            var dir = Path.Combine(Path.GetTempPath(), "hordefall-picture-" + Guid.NewGuid().ToString("N"));
            var shot = Path.Combine(dir, "shot.png");
            try
            {
                // Scenes left by an earlier test must go before "picture" is registered.
                Scenes.ResetAll();
                Log.ClearCapture();
                Scenes.Register("picture", _ => build());
                using (var host = new GameHost(new HostOptions { DataDir = dir, Vsync = false, Width = width, Height = height, Scene = "picture", Frames = frames, ScreenshotPath = shot }))
                {
                    var render = new RenderModule();
                    host.AddModule(render);
                    // Runs before Run opens the window, because the sample count has to be known
                    // by then. The build callback runs later, when the scene loads.
                    settings?.Invoke();
                    // Run gives 0 after the requested frames; a window that cannot open gives 1
                    // and would leave no picture to read.
                    Assert.Equal(0, host.Run());
                    // Has to stay inside the using block: the camera and the draw counters are
                    // read from a scene and module that are still alive.
                    after?.Invoke(render);
                }
                var img = Raylib_cs.Raylib.LoadImage(shot);
                Assert.True(img.Width > 0, "the screenshot was written");
                // This is a pointer to native memory without a length, so the loop below must stop
                // at Width * Height, and both the colours and the image need their own unload
                // call.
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
                // Runs on failure too, so that a failed picture doesn't leave its scene or lights
                // to the next test.
                Scenes.ResetAll();
                RenderSettings.ResetLighting();
                // A directory that was not created, or a file still held open, raises an
                // IOException; ignoring it keeps the cleanup from hiding the test's own result.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// The tag is what makes this camera Camera.Main, which the tests use to project points after
    /// the last frame.
    /// </summary>
    internal static void CameraAt(Vector3 position, Vector3 target)
    {
        var cam = SceneObject.Create("Camera", position, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.LookAt(target);
    }

    [WindowedFact]
    public void Multisampling_blends_the_edges_only_when_it_is_on()
    {
        // The 30 degree turn makes the box's edges cross the pixel grid at a slant, so
        // multisampling has partly covered pixels to blend. Unlit white on black leaves no other
        // source of grey.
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
            // Counts pixels whose red lies from 9 to 246. Red alone will do, as the scene holds
            // only black, white and mixes of them.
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
            // The setting is static and Take does not restore it, hence the finally here.
            Assert.True(on > 100, $"only {on} blended edge pixels with 4 samples");
        }
        finally { RenderSettings.Msaa = saved; }
    }

    /// <summary>The largest difference of one colour channel between two pictures of the same size.</summary>
    static int MaxDifference(Picture a, Picture b)
    {
        // Pictures of different sizes can't be compared byte by byte.
        Assert.Equal(a.Rgb.Length, b.Rgb.Length);
        int worst = 0;
        for (int i = 0; i < a.Rgb.Length; i++) worst = Math.Max(worst, Math.Abs(a.Rgb[i] - b.Rgb[i]));
        return worst;
    }

    /// <summary>Static boxes of three colours on a slab, lit by the sun and two lamps; one box is at boxAt.</summary>
    static SceneObject StaticYard(bool isStatic, Vector3 boxAt)
    {
        // Keeps the first box, the one placed at boxAt, so that a caller can attach a component to
        // it.
        SceneObject? first = null;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogDensity = 0.02f;
        CameraAt(new Vector3(0, 9, -16), new Vector3(0, 0, 2));
        SceneObject.Create("Sun", Vector3.Zero, MathUtil.Euler(50, 30, 0)).AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.8f; });
        foreach (var x in new[] { -5f, 5f })
            SceneObject.Create("Lamp", new Vector3(x, 2.5f, 0), Quaternion.Identity)
                .AddComponent<Light>(l => { l.Color = new EColor(1f, 0.6f, 0.3f); l.Range = 8f; l.Intensity = 1.5f; });
        var colours = new[] { new EColor(0.7f, 0.3f, 0.2f), new EColor(0.3f, 0.6f, 0.3f), new EColor(0.4f, 0.4f, 0.7f) };
        var slab = SceneObject.Create("Slab", new Vector3(0, -0.25f, 2), Quaternion.Identity);
        slab.Transform.LocalScale = new Vector3(30, 0.5f, 20);
        MeshRenderer.Add(slab, PrimitiveShape.Cube, new EColor(0.5f, 0.5f, 0.45f)).Static = isStatic;
        // The boxes fill a grid of six columns, x from -8 to 8, and four rows, z from 0 to 9. Box
        // 0 leaves its grid place for boxAt. Turns, heights, shapes and colours vary with i, so a
        // merge that mixed up transforms or colours would change the picture.
        for (int i = 0; i < 24; i++)
        {
            var at = i == 0 ? boxAt : new Vector3((i % 6 - 2.5f) * 3.2f, 0.6f, (i / 6) * 3f);
            var box = SceneObject.Create("Box", at, MathUtil.Euler(0, i * 17f, 0));
            box.Transform.LocalScale = new Vector3(1.2f, 1.2f + (i % 3) * 0.4f, 1f);
            MeshRenderer.Add(box, i % 4 == 0 ? PrimitiveShape.Cylinder : PrimitiveShape.Cube, colours[i % 3]).Static = isStatic;
            first ??= box;
        }
        return first!;
    }

    /// <summary>
    /// Moves its object once, in its Frame-th update. The count starts at 1 and passes Frame a
    /// single time, so the object is not pinned afterwards.
    /// </summary>
    sealed class MoveAt : Component
    {
        public int Frame;
        public Vector3 To;
        int n;
        protected internal override void Update()
        {
            if (++n == Frame) Transform.Position = To;
        }
    }

    [WindowedFact]
    public void Merged_static_scenery_looks_the_same_and_follows_a_member_that_moves_anyway()
    {
        var first = new Vector3(-8f, 0.6f, 0f);
        var moved = new Vector3(-1f, 0.6f, -5f);
        int merged = 0, meshes = 0;
        // The unmerged yard is the reference: same scene, same camera, only the Static flag
        // differs.
        var single = Picture.Take(() => _ = StaticYard(false, first));
        var mergedPicture = Picture.Take(() => _ = StaticYard(true, first), after: r => { merged = r.MergedRenderers; meshes = r.MergedMeshes; });
        output.WriteLine($"{merged} static renderers merged into {meshes} meshes; largest channel difference {MaxDifference(single, mergedPicture)}");
        // The yard has 25 renderers, the slab and 24 boxes, so at least 20 of them must have been
        // merged.
        Assert.True(merged >= 20, $"only {merged} of the static renderers were merged");
        // Merging has to pay off: with 24 merged renderers, fewer than 12 meshes may remain.
        Assert.True(meshes < merged / 2, $"{merged} renderers in {meshes} merged meshes");
        // Merged vertices may round a little differently, so each channel may differ by up to 3 of
        // 255.
        Assert.True(MaxDifference(single, mergedPicture) <= 3, "the merged scenery draws as the single renderers did");

        // A static box moved after it was merged is drawn where it went, and nowhere else.
        var expected = Picture.Take(() => _ = StaticYard(false, moved), frames: 8);
        // The move comes in the fourth update, after drawing has begun, and the remaining frames
        // let it reach the picture. The reference has the box at its new place from the start, so
        // a copy left behind at the old place would show as a difference.
        var movedPicture = Picture.Take(() => _ = StaticYard(true, first).AddComponent<MoveAt>(m => { m.Frame = 4; m.To = moved; }), frames: 8);
        Assert.True(MaxDifference(expected, movedPicture) <= 3, "the moved static box is drawn at its new place only");
    }

    [WindowedFact]
    public void Each_object_gets_the_point_lights_that_reach_it_even_with_many_lights_nearer_the_eye()
    {
        var target = new Vector3(0, 0.5f, 14f);
        Vector3 screen = default;
        var p = Picture.Take(() =>
        {
            RenderSettings.SkyColor = EColor.Black;
            // Equal ambient channels give red no lead over blue, so a lead must come from the red
            // lamp.
            RenderSettings.AmbientColor = new EColor(0.25f, 0.25f, 0.25f);
            CameraAt(new Vector3(0, 2.5f, -5), new Vector3(0, 0.5f, 10));
            // Eleven dim lamps near the eye, more than one object's share, none reaching the far box.
            for (int i = 0; i < 11; i++)
                SceneObject.Create("Near", new Vector3(-5 + i, 0.5f, 1f), Quaternion.Identity)
                    .AddComponent<Light>(l => { l.Color = new EColor(0.2f, 0.2f, 1f); l.Range = 2f; l.Intensity = 0.3f; });
            // The face towards the camera is at z = 13.5. The near lamps stand at z = 1 with a
            // range of 2, so their light ends at z = 3.
            var box = SceneObject.Create("Box", target, Quaternion.Identity);
            box.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            MeshRenderer.Add(box, PrimitiveShape.Cube, EColor.White);
            // This lamp is one unit above and one unit in front of the face's centre, about 1.41
            // away and well within its range of 4.
            SceneObject.Create("Lamp", target + new Vector3(0, 1f, -1.5f), Quaternion.Identity)
                .AddComponent<Light>(l => { l.Color = new EColor(1f, 0.1f, 0.1f); l.Range = 4f; l.Intensity = 2f; });
        }, after: _ => screen = Camera.Main!.WorldToScreenPoint(target + new Vector3(0, 0, -0.5f)));
        var (r, g, b) = p.At((int)screen.X, (int)screen.Y);
        output.WriteLine($"far box's face at {screen.X:F0},{screen.Y:F0}: {r},{g},{b}");
        // If lights were picked by distance to the eye, the blue ones would take the places and
        // the red lead would be missing.
        Assert.True(r > b + 60, $"the far box shows its red lamp ({r},{g},{b})");
    }

    [WindowedFact]
    public void The_vignette_darkens_the_edges_by_the_square_of_the_distance_past_the_clear_middle()
    {
        // The white sky fills the picture, so each pixel's brightness is the vignette's doing
        // alone.
        var p = Picture.Take(() =>
        {
            RenderSettings.SkyColor = EColor.White;
            PostEffects.VignetteColor = EColor.Black;
            PostEffects.VignetteIntensity = 1f;
        }, width: 400, height: 300);
        // Take restores the lighting but not the post effects, so the vignette is cleared here
        // before later pictures.
        PostEffects.Reset();
        // d is the distance from the middle in screen-stretched units, 1 at the corners
        foreach (var (u, v) in new[] { (0.5f, 0.5f), (0.62f, 0.58f), (0.9f, 0.5f), (0.5f, 0.05f), (0.8f, 0.8f), (0.97f, 0.96f), (0.1f, 0.9f) })
        {
            // Worked for (0.8, 0.8): d is 0.424 / 0.707 = 0.6, a is (0.6 - 0.45) / 0.55 = 0.273,
            // and 255 * (1 - 0.074) gives 236. Up to d = 0.45 the clamp makes a zero and the sky
            // stays at 255.
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) / 0.70710677f;
            float a = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
            int expected = (int)MathF.Round(255f * (1f - a * a));
            var (r, _, _) = p.At((int)(u * p.Width), (int)(v * p.Height));
            output.WriteLine($"at {u},{v} (d {d:F2}): {r}, expected {expected}");
            Assert.InRange(r, expected - 6, expected + 6);
        }
    }

    [WindowedFact]
    public void Vertex_colours_tint_the_meshes_that_have_them_and_only_those()
    {
        Vector3 left = default, right = default;
        var p = Picture.Take(() =>
        {
            RenderSettings.SkyColor = EColor.Black;
            CameraAt(new Vector3(0, 0, -5), Vector3.Zero);
            // Wound clockwise as seen from the camera at z = -5, so both quads show their front.
            var quad = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
            var red = Enumerable.Repeat(new EColor(1f, 0.1f, 0.1f), 4).ToArray();
            var tinted = Mesh.FromTriangles(quad, [0, 1, 2, 0, 2, 3], colors: red);
            var plain = Mesh.FromTriangles(quad, [0, 1, 2, 0, 2, 3]);
            // Both quads are drawn in one picture, so a tint carried over from one mesh to the
            // other would show.
            foreach (var (x, mesh) in new[] { (-1f, tinted), (1f, plain) })
            {
                var o = SceneObject.Create("Quad", new Vector3(x, 0, 0), Quaternion.Identity);
                o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(EColor.White) { Unlit = true }; });
            }
        }, after: _ =>
        {
            left = Camera.Main!.WorldToScreenPoint(new Vector3(-1f, 0, 0));
            right = Camera.Main!.WorldToScreenPoint(new Vector3(1f, 0, 0));
        });
        var l = p.At((int)left.X, (int)left.Y);
        var r = p.At((int)right.X, (int)right.Y);
        output.WriteLine($"coloured quad {l}, plain quad {r}");
        // Vertex red (1, 0.1, 0.1) over a white material gives about 255, 26, 26; the limits leave
        // a wide margin.
        Assert.True(l.R > 200 && l.G < 60 && l.B < 60, $"the coloured quad is red ({l})");
        Assert.True(r.R > 200 && r.G > 200 && r.B > 200, $"the plain quad is white ({r})");
    }
}
