using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Xunit.Abstractions;
using EColor = Hordefall.Engine.Core.Color;

namespace Hordefall.Engine.Tests.Rendering;

/// <summary>
/// Renderers of one mesh whose materials differ only in colour share a batch: drawn instanced from
/// the threshold on with a colour per instance, one by one below it. Needs a display.
/// </summary>
public class InstanceColorTests(ITestOutputHelper output)
{
    static readonly EColor[] Colours =
    [
        new(0.9f, 0.1f, 0.1f), new(0.1f, 0.8f, 0.2f), new(0.2f, 0.3f, 0.9f),
        new(0.9f, 0.8f, 0.1f), new(0.1f, 0.7f, 0.8f), new(0.7f, 0.2f, 0.8f),
    ];

    static float X(int i, int count) => (i - (count - 1) / 2f) * 1.6f;

    [WindowedTheory]
    [InlineData(6, 1)] // instanced: one call, a colour per instance
    [InlineData(3, 3)] // under the threshold: one call each, each with its colour
    public void Boxes_of_one_mesh_in_several_colours_share_a_batch_and_each_shows_its_own_colour(int count, int calls)
    {
        int drawCalls = 0;
        var screen = new Vector3[count];
        var p = PictureTests.Picture.Take(() =>
        {
            RenderSettings.SkyColor = EColor.Black;
            PictureTests.CameraAt(new Vector3(0, 0, -8), Vector3.Zero);
            for (int i = 0; i < count; i++)
            {
                var box = SceneObject.Create("Box", new Vector3(X(i, count), 0, 0), Quaternion.Identity);
                MeshRenderer.Add(box, PrimitiveShape.Cube, Colours[i]).Material.Unlit = true;
            }
        }, after: r =>
        {
            drawCalls = r.DrawCalls;
            for (int i = 0; i < count; i++) screen[i] = Camera.Main!.WorldToScreenPoint(new Vector3(X(i, count), 0, -0.5f));
        });
        output.WriteLine($"{count} boxes in {drawCalls} draw calls");
        Assert.Equal(calls, drawCalls);
        for (int i = 0; i < count; i++)
        {
            var (r, g, b) = p.At((int)screen[i].X, (int)screen[i].Y);
            var c = Colours[i];
            output.WriteLine($"box {i}: {r},{g},{b}, expected {c.R8},{c.G8},{c.B8}");
            Assert.True(Math.Abs(r - c.R8) <= 2 && Math.Abs(g - c.G8) <= 2 && Math.Abs(b - c.B8) <= 2,
                $"box {i} shows {r},{g},{b} instead of {c.R8},{c.G8},{c.B8}");
        }
    }
}
