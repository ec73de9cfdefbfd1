using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Hud;

public partial class HUDProcessing
{
    /// <summary>The radar drawn into <see cref="radarPlace"/>.</summary>
    public radarProcessing? radar;

    static Texture? sweepTexture;

    /// <summary>A line from the centre up with a fading wedge trailing to its left (the sweep turns clockwise).</summary>
    static Texture SweepTexture => sweepTexture ??= Texture.Generate(128, 128, (x, y) =>
    {
        float cx = x - 0.5f, cy = 0.5f - y;
        float r = MathF.Sqrt(cx * cx + cy * cy) * 2f;
        if (r > 0.98f) return Color.White.WithAlpha(0f);
        float a = MathF.Atan2(cx, cy);
        float line = a > -0.04f && a < 0.02f ? 0.9f : 0f;
        float trail = a < 0f && a > -0.9f ? 0.35f * (1f + a / 0.9f) : 0f;
        return Color.White.WithAlpha(MathF.Max(line, trail) * MathF.Min(1f, r * 6f));
    });

    static Texture[]? scanFrames;

    /// <summary>Four frames of the radar's scanning dots: a bright dot stepping round a ring of dim ones.</summary>
    static Texture[] ScanFrames => scanFrames ??= Enumerable.Range(0, 4).Select(k => Texture.Generate(32, 32, (x, y) =>
    {
        float cx = x - 0.5f, cy = 0.5f - y;
        float best = 0f;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            float dx = cx - 0.32f * MathF.Sin(a), dy = cy - 0.32f * MathF.Cos(a);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < 0.12f) best = MathF.Max(best, i == k ? 1f : 0.35f);
        }
        return Color.White.WithAlpha(best);
    })).ToArray();

    /// <summary>Builds the sweep and its threat marker in the radar's place (a square of <paramref name="size"/> HUD units).</summary>
    public radarProcessing BuildRadar(RectTransform place, float size)
    {
        var centre = new Vector2(size * 0.5f, size * 0.5f);
        var sweep = UiBuild.Image("RadarSweep", place.Transform, Vector2.Zero, centre, new Vector2(size, size), new Color(0.4f, 1f, 0.5f, 0.8f));
        sweep.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        sweep.RaycastTarget = false;
        sweep.Texture = SweepTexture;
        var blip = UiBuild.Image("RadarMarker", place.Transform, Vector2.Zero, centre, new Vector2(9f, 9f), new Color(1f, 0.3f, 0.2f));
        blip.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        blip.RaycastTarget = false;
        blip.Texture = Texture.SoftDisc(32, 0.6f);
        // The scanning dots at the centre: four frames of a dot turning round.
        var dots = UiBuild.Image("RadarAnim", place.Transform, Vector2.Zero, centre, new Vector2(size * 0.16f, size * 0.16f), new Color(0.5f, 1f, 0.6f, 0.9f));
        dots.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        dots.RaycastTarget = false;
        dots.SceneObject.AddComponent<radarAnim>(a =>
        {
            a.img = dots;
            a.sprites = [.. ScanFrames];
            a.maxFrameNumber = ScanFrames.Length - 1;
        });
        radar = place.SceneObject.AddComponent<radarProcessing>(r =>
        {
            r.radar = sweep.Transform;
            r.marker = blip.Transform;
            // The marker's largest offset (122.4) sits just inside the rim.
            r.unitsToHud = size * 0.5f / 130f;
        });
        return radar;
    }
}
