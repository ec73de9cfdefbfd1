/*
 * Turns rays, boxes and spheres into coloured world-space segments in one static list. The shape
 * methods all end in Line, which alone checks the cap and appends. Whatever draws the segments
 * reads Pending, and the list grows until Clear is called.
 */
using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// Lines for looking at what the engine thinks: collected during the frame while enabled, drawn in
/// the 3D pass and then cleared. F3 in the window toggles it.
/// </summary>
public static class DebugDraw
{
    internal readonly record struct Segment(Vector3 A, Vector3 B, Color Color);

    /// <summary>Most lines kept in one frame; further lines are dropped.</summary>
    public const int MaxLines = 65536;

    static readonly List<Segment> Lines = new();

    /// <summary>
    /// Switching this off stops collecting but leaves lines already held until Clear.
    /// </summary>
    public static bool Enabled { get; set; }

    /// <summary>Lines collected this frame.</summary>
    public static int LineCount => Lines.Count;

    /// <summary>
    /// The live list, not a copy, so Clear empties it for a holder too.
    /// </summary>
    internal static List<Segment> Pending => Lines;

    public static void Line(Vector3 a, Vector3 b, Color color)
    {
        // At the cap a shape can end up partly drawn, as each of its lines is tested separately.
        if (!Enabled || Lines.Count >= MaxLines) return;
        Lines.Add(new Segment(a, b, color));
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);

    public static void WireBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Color color)
    {
        if (!Enabled) return;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the sign of X, Y and Z.
            var local = new Vector3((i & 1) != 0 ? halfExtents.X : -halfExtents.X, (i & 2) != 0 ? halfExtents.Y : -halfExtents.Y, (i & 4) != 0 ? halfExtents.Z : -halfExtents.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        // Edges join corners whose indices differ in one bit; starting only where that bit is
        // clear gives each of the 12 edges once. Corner 1 links to 3 and 5.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(c[i], c[i | bit], color);
    }

    public static void WireSphere(Vector3 center, float radius, Color color)
    {
        if (!Enabled) return;
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            // Steps of 15 degrees; three circles make 72 lines per sphere.
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            float c0 = MathF.Cos(a0) * radius, s0 = MathF.Sin(a0) * radius, c1 = MathF.Cos(a1) * radius, s1 = MathF.Sin(a1) * radius;
            Line(center + new Vector3(c0, s0, 0), center + new Vector3(c1, s1, 0), color);
            Line(center + new Vector3(c0, 0, s0), center + new Vector3(c1, 0, s1), color);
            Line(center + new Vector3(0, c0, s0), center + new Vector3(0, c1, s1), color);
        }
    }

    public static void Clear() => Lines.Clear();
}
