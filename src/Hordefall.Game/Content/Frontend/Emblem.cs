/*
 * Computes a square picture pixel by pixel and keeps it, so that the logo scene and the main menu
 * share one texture. The first read of the property runs the drawing at 160 pixels a side; later
 * reads return the stored result. For each pixel the claw marks are tested first and so lie over
 * the skull, then the skull's outline, then the holes cut into it.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Content.Frontend;

/// <summary>The game's emblem, drawn once: a skull crossed by three claw marks.</summary>
public static class Emblem
{
    static Texture? texture;

    public static Texture Texture => texture ??= Draw(160);

    static Texture Draw(int size)
    {
        var bone = new Color(0.92f, 0.88f, 0.8f);
        var blood = new Color(0.85f, 0.18f, 0.1f);
        return Texture.Generate(size, size, (x, y) =>
        {
            // Claw marks: three slanted bands across the whole badge, thinning at their ends.
            for (int i = 0; i < 3; i++)
            {
                float d = (x - 0.18f - i * 0.2f) - (y - 0.1f) * 0.45f;
                float along = y;
                float half = 0.025f * MathF.Sin(MathF.PI * Math.Clamp((along - 0.05f) / 0.9f, 0f, 1f));
                if (MathF.Abs(d) < half && along is > 0.05f and < 0.95f) return blood;
            }
            float cx = x - 0.5f, cy = y - 0.42f;
            bool cranium = cx * cx / (0.3f * 0.3f) + cy * cy / (0.28f * 0.28f) <= 1f;
            bool jaw = x is > 0.33f and < 0.67f && y is > 0.55f and < 0.8f;
            if (!cranium && !jaw) return Color.Clear;
            float ex = MathF.Abs(x - 0.5f) - 0.12f, ey = y - 0.46f;
            if (ex * ex + ey * ey < 0.075f * 0.075f) return Color.Clear;          // eyes
            if (y is > 0.55f and < 0.64f && MathF.Abs(x - 0.5f) < (y - 0.55f) * 0.45f) return Color.Clear; // nose
            // The jaw's width of 0.34 splits into six columns numbered 0 to 5; the odd ones are
            // cut out.
            if (y > 0.7f && ((int)((x - 0.33f) / 0.0567f) % 2 == 1)) return Color.Clear;               // teeth
            return bone;
        });
    }
}
