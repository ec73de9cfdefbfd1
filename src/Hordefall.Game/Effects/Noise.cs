/*
 * Computes repeatable gradient noise: Perlin hashes the four corners of a point's grid cell
 * through a table shuffled once with a fixed seed, then blends their gradients.
 */
namespace Hordefall.Game.Effects;

/// <summary>Smooth 2D gradient noise in [0, 1] (the same value for the same point, every run).</summary>
public static class Noise
{
    static readonly int[] Perm = Build();

    static int[] Build()
    {
        var p = new int[512];
        var r = new Random(1337);
        var basic = Enumerable.Range(0, 256).OrderBy(_ => r.Next()).ToArray();
        // The 256 shuffled values are stored twice so that the largest index Perlin forms, 255 +
        // 255 + 1 = 511, needs no second wrap.
        for (int i = 0; i < 512; i++) p[i] = basic[i & 255];
        return p;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    /// <summary>Perlin noise at (x, y), from 0 to 1.</summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        // The mask also wraps negative cells (-1 becomes 255), so the pattern repeats every 256
        // units.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1], ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        // At whole-number points every corner contributes 0, which gives exactly 0.5.
        return Math.Clamp((Lerp(x1, x2, v) + 1f) * 0.5f, 0f, 1f);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
