/*
 * Renders small scenes and compares the brightness of chosen ground pixels to see whether blob
 * shadows and sun shadows fall where they should. Ground sets up the camera, ambient light and
 * floor, and Sun adds the light. Picture.Take builds the scene in its first callback and, in the
 * second, projects world points to the screen positions that Grey later reads. Checks compare one
 * pixel with another rather than with fixed colours, so they do not depend on exact lighting
 * values.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Xunit.Abstractions;
using EColor = Hordefall.Engine.Core.Color;
using Picture = Hordefall.Engine.Tests.Rendering.PictureTests.Picture;

namespace Hordefall.Engine.Tests.Rendering;

/// <summary>
/// Blob shadows and the sun's shadows in a real window: a grey ground seen from above, lit by a
/// sun straight down, with things standing on it. Needs a display (skipped without one).
/// </summary>
public class ShadowPictureTests(ITestOutputHelper output)
{
    static void Ground()
    {
        RenderSettings.SkyColor = EColor.Black;
        RenderSettings.AmbientColor = new EColor(0.3f, 0.3f, 0.3f);
        RenderSettings.FogEnabled = false;
        // The camera is a hair off the vertical, because a view straight down would be parallel to
        // the world's up axis and leave its roll undefined.
        PictureTests.CameraAt(new Vector3(0, 12, -0.01f), Vector3.Zero);
        var ground = SceneObject.Create("Ground", Vector3.Zero, Quaternion.Identity);
        ground.Transform.LocalScale = new Vector3(40, 0.2f, 40);
        // The slab is 0.2 thick, so a centre at y = -0.1 puts its top at y = 0, the height the
        // sampled points use.
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        MeshRenderer.Add(ground, PrimitiveShape.Cube, new EColor(0.6f, 0.6f, 0.6f));
    }

    /// <summary>
    /// Z serves as the up vector because the default direction, straight down, is parallel to Y.
    /// </summary>
    static Light Sun(LightShadows shadows, Vector3? direction = null) =>
        SceneObject.Create("Sun", Vector3.Zero, MathUtil.LookRotation(Vector3.Normalize(direction ?? -Vector3.UnitY), Vector3.UnitZ))
            .AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.9f; l.Shadows = shadows; });

    /// <summary>
    /// Reads red alone, which suffices because the ground and ambient colours have equal channels.
    /// </summary>
    static int Grey(Picture p, Vector3 screen) => p.At((int)screen.X, (int)screen.Y).R;

    [WindowedFact]
    public void Every_blob_shadow_darkens_the_ground_under_its_object_and_nowhere_else()
    {
        var spots = new[] { new Vector3(-3, 0, 0), new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(0, 0, 3), new Vector3(0, 0, -3) };
        var points = new Vector3[spots.Length];
        Vector3 open = default;
        var p = Picture.Take(() =>
        {
            Ground();
            // The sun's own shadows are off, so any dark patch comes from the blobs.
            Sun(LightShadows.None);
            foreach (var s in spots)
                SceneObject.Create("Guy", s + new Vector3(0, 0.5f, 0), Quaternion.Identity)
                    .AddComponent<BlobShadow>(b => { b.GroundHeight = 0f; b.Size = 1.5f; b.Opacity = 0.8f; });
        }, after: _ =>
        {
            for (int i = 0; i < spots.Length; i++) points[i] = Camera.Main!.WorldToScreenPoint(spots[i]);
            // This point lies about 2.3 m from the nearest spots, (-3, 0, 0) and (0, 0, 3), clear
            // of blobs of size 1.5.
            open = Camera.Main!.WorldToScreenPoint(new Vector3(-2.2f, 0, 2.2f));
        });
        int ground = Grey(p, open);
        output.WriteLine($"open ground {ground}");
        // Makes sure the ground is visibly lit before its brightness is used as the yardstick.
        Assert.True(ground > 90, $"the ground is lit ({ground})");
        for (int i = 0; i < spots.Length; i++)
        {
            int under = Grey(p, points[i]);
            output.WriteLine($"under {spots[i]}: {under}");
            Assert.True(under < ground * 0.6f, $"the shadow under {spots[i]} darkens the ground ({under} against {ground})");
        }
    }

    [WindowedFact]
    public void The_sun_casts_a_box_shadow_only_when_its_shadows_are_on()
    {
        var seen = new Dictionary<LightShadows, (int Under, int Open)>();
        foreach (var shadows in new[] { LightShadows.Hard, LightShadows.None })
        {
            Vector3 under = default, open = default;
            var p = Picture.Take(() =>
            {
                Ground();
                // slanted towards +x: the roof's shadow falls 1.2 m beside it, where the camera sees it
                Sun(shadows, new Vector3(0.6f, -1f, 0));
                var roof = SceneObject.Create("Roof", new Vector3(0, 2f, 0), Quaternion.Identity);
                roof.Transform.LocalScale = new Vector3(2, 0.1f, 3);
                MeshRenderer.Add(roof, PrimitiveShape.Cube, EColor.White);
            }, after: _ =>
            {
                // x = 1.8 is inside the shadow yet not hidden by the roof: seen from 12 m up, the
                // roof's edge at x = 1 and about 2 m high covers the ground only to about 1 * 12 /
                // 10 = 1.2.
                under = Camera.Main!.WorldToScreenPoint(new Vector3(1.8f, 0, 0.5f));
                open = Camera.Main!.WorldToScreenPoint(new Vector3(-3f, 0, 0.5f));
            });
            int shaded = Grey(p, under), lit = Grey(p, open);
            output.WriteLine($"{shadows}: beside the roof along the sun {shaded}, open ground {lit}");
            seen[shadows] = (shaded, lit);
        }
        var (on, off) = (seen[LightShadows.Hard], seen[LightShadows.None]);
        // The same pixel is compared between the two pictures, so a dark spot present in both does
        // not pass for a shadow.
        Assert.True(on.Under < off.Under * 0.7f, $"the roof shades the ground along the sun ({on.Under} with shadows, {off.Under} without)");
        // Away from the roof, turning shadows on may change the brightness by at most 6 of 255
        // levels.
        Assert.InRange(on.Open, off.Open - 6, off.Open + 6);
    }
}
