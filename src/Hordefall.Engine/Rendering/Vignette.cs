using Hordefall.Engine.Core;
using Raylib_cs;
using Color = Hordefall.Engine.Core.Color;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// The dark edges: alpha ((d - 0.45) / 0.55)², d being the distance from the screen's middle (1 at
/// the corners), drawn as rings of coloured triangles where it is above zero only, so the clear
/// middle third of the screen costs no blending and nothing is sampled.
/// </summary>
internal static class Vignette
{
    const float Inner = 0.45f;
    const int Rings = 12, Segments = 64;

    static readonly float[] Cos = new float[Segments + 1], Sin = new float[Segments + 1];

    static Vignette()
    {
        for (int j = 0; j <= Segments; j++)
        {
            float t = j * MathF.Tau / Segments;
            Cos[j] = MathF.Cos(t);
            Sin[j] = MathF.Sin(t);
        }
    }

    public static void Draw(int width, int height, Color color, float intensity)
    {
        float strength = Mathf.Clamp01(intensity) * color.a;
        if (strength <= 0f) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Rings; i++)
        {
            float d0 = Inner + (1f - Inner) * i / Rings, d1 = Inner + (1f - Inner) * (i + 1) / Rings;
            byte a0 = Alpha(d0, strength), a1 = Alpha(d1, strength);
            // the corners are at d = 1; the last ring reaches past the edges, which the screen clips
            float r0 = d0 * 0.70710677f, r1 = (i == Rings - 1 ? 1.02f : d1) * 0.70710677f;
            for (int j = 0; j < Segments; j++)
            {
                Corner(width, height, r0, j, color, a0, out var p00);
                Corner(width, height, r0, j + 1, color, a0, out var p01);
                Corner(width, height, r1, j, color, a1, out var p10);
                Corner(width, height, r1, j + 1, color, a1, out var p11);
                // counter-clockwise on the screen, as the 2D pass's face culling keeps
                Emit(p00); Emit(p11); Emit(p10);
                Emit(p00); Emit(p01); Emit(p11);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    readonly record struct Point(float X, float Y, byte R, byte G, byte B, byte A);

    static void Corner(int w, int h, float r, int j, Color c, byte a, out Point p) =>
        p = new Point((0.5f + r * Cos[j]) * w, (0.5f + r * Sin[j]) * h, c.R8, c.G8, c.B8, a);

    static void Emit(in Point p)
    {
        Rlgl.Color4ub(p.R, p.G, p.B, p.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static byte Alpha(float d, float strength)
    {
        float a = Mathf.Clamp01((d - Inner) / (1f - Inner));
        return (byte)Math.Clamp(MathF.Round(a * a * strength * 255f), 0f, 255f);
    }
}
