/*
 * Holds solid boxes and answers two queries: the highest surface under a point within a vertical
 * span, and whether an axis-aligned volume overlaps a box. Both find candidates through a grid of
 * columns in X and Z, reject them by world bounds, then test the rotated shape. The grid is built
 * by the first query and dropped by Add, so adding must be finished before other threads start
 * querying.
 */
using System.Numerics;

namespace Hordefall.Engine.Navigation;

/// <summary>
/// An in-memory world of solid boxes (each with its own rotation) for baking without a physics world:
/// tests, tools and generated levels. Rotated boxes make ramps.
/// </summary>
public sealed class BoxGeometrySource : INavGeometrySource
{
    readonly struct Box
    {
        public readonly Vector3 Center, Half;
        public readonly Quaternion Rotation, Inverse;
        public readonly Vector3 Min, Max;   // world-space bounds

        public Box(Vector3 center, Vector3 half, Quaternion rotation)
        {
            Center = center;
            // A negative size describes the same box as its positive counterpart.
            Half = Vector3.Abs(half);
            // Normalised first because the conjugate equals the inverse only for a unit
            // quaternion.
            Rotation = Quaternion.Normalize(rotation);
            Inverse = Quaternion.Conjugate(Rotation);
            // The world extent is the sum of the three rotated half axes in absolute value. A half
            // size of 1 on each axis turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414 along
            // X.
            var ax = Vector3.Abs(Vector3.Transform(new Vector3(Half.X, 0, 0), Rotation));
            var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, Half.Y, 0), Rotation));
            var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, Half.Z), Rotation));
            var ext = ax + ay + az;
            Min = center - ext;
            Max = center + ext;
        }
    }

    const float BucketSize = 8f;
    readonly List<Box> boxes = new();
    /// <summary>
    /// Null means not built since the last Add. The lists hold indices into boxes, so reordering or
    /// removing boxes would also have to clear this.
    /// </summary>
    Dictionary<long, List<int>>? buckets;

    public bool ThreadSafe => true;

    public int Count => boxes.Count;

    /// <summary>Adds a solid box given its centre and full size, optionally rotated.</summary>
    public BoxGeometrySource Add(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        // A NaN or infinite box is silently skipped, since its bounds could not be turned into
        // grid cells.
        if (!IsFinite(center) || !IsFinite(size)) return this;
        boxes.Add(new Box(center, size * 0.5f, rotation ?? Quaternion.Identity));
        buckets = null;
        return this;
    }

    /// <summary>The union of every box's bounds (min, max); zero when empty.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (boxes.Count == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var b in boxes) { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
            return (min, max);
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Packs bx into the high 32 bits and bz into the low ones. The uint cast stops a negative bz
    /// from sign-extending over bx.
    /// </summary>
    static long Key(int bx, int bz) => ((long)bx << 32) ^ (uint)bz;

    Dictionary<long, List<int>> Buckets()
    {
        var b = buckets;
        if (b != null) return b;
        // Filled as a local and assigned to the field last, so another thread does not pick up a
        // half-built grid; two threads may each build an equal one.
        b = new Dictionary<long, List<int>>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            // Floor keeps negative cells distinct where a plain cast would round toward zero: a
            // box from -1 to 9 covers cells -1, 0 and 1.
            int x0 = (int)MathF.Floor(box.Min.X / BucketSize), x1 = (int)MathF.Floor(box.Max.X / BucketSize);
            int z0 = (int)MathF.Floor(box.Min.Z / BucketSize), z1 = (int)MathF.Floor(box.Max.Z / BucketSize);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!b.TryGetValue(Key(x, z), out var list)) b[Key(x, z)] = list = new List<int>();
                    list.Add(i);
                }
        }
        buckets = b;
        return b;
    }

    /// <summary>
    /// Shared result for cells without boxes, so callers must not add to it.
    /// </summary>
    static readonly List<int> Empty = new();

    /// <summary>
    /// One cell is enough for a vertical ray, because a box is listed in each cell its bounds
    /// touch.
    /// </summary>
    List<int> BucketAt(float x, float z) =>
        Buckets().TryGetValue(Key((int)MathF.Floor(x / BucketSize), (int)MathF.Floor(z / BucketSize)), out var l) ? l : Empty;

    /// <summary>
    /// Casts a ray down from top to bottom and keeps the highest entry point. When nothing is hit
    /// it returns false with height 0 and an upward normal.
    /// </summary>
    public bool SampleFloor(float x, float z, float top, float bottom, out float height, out Vector3 normal)
    {
        height = 0;
        normal = Vector3.UnitY;
        bool found = false;
        float best = float.MinValue;
        var list = BucketAt(x, z);
        for (int k = 0; k < list.Count; k++)
        {
            var b = boxes[list[k]];
            if (x < b.Min.X || x > b.Max.X || z < b.Min.Z || z > b.Max.Z || b.Max.Y < bottom || b.Min.Y > top) continue;
            // A downward ray in the box's frame, clipped by the three slabs.
            var o = Vector3.Transform(new Vector3(x, top, z) - b.Center, b.Inverse);
            var d = Vector3.Transform(-Vector3.UnitY, b.Inverse);
            // Rotation preserves length, so distances along the ray in the box's frame are also
            // world heights below top.
            float tMin = 0f, tMax = top - bottom;
            int axis = -1;
            float sign = 0;
            if (!Slab(o.X, d.X, b.Half.X, ref tMin, ref tMax, 0, ref axis, ref sign)) continue;
            if (!Slab(o.Y, d.Y, b.Half.Y, ref tMin, ref tMax, 1, ref axis, ref sign)) continue;
            if (!Slab(o.Z, d.Z, b.Half.Z, ref tMin, ref tMax, 2, ref axis, ref sign)) continue;
            float h = top - tMin;
            // At equal heights the box added first keeps its normal.
            if (h <= best) continue;
            best = h;
            found = true;
            var ln = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => Vector3.UnitY };
            // No axis was set if the ray started inside the box; the height is then top itself and
            // the normal points up.
            normal = axis < 0 ? Vector3.UnitY : Vector3.Transform(ln, b.Rotation);
        }
        if (found) height = best;
        return found;
    }

    /// <summary>
    /// Narrows tMin to tMax to the part of the ray between two opposite faces and notes the face
    /// entered last. For o 5, d -1 and half 1 the distances 6 and 4 are swapped, giving entry at 4
    /// through the positive face.
    /// </summary>
    static bool Slab(float o, float d, float half, ref float tMin, ref float tMax, int axisIndex, ref int axis, ref float sign)
    {
        // A ray parallel to the faces never crosses them, so it is either between them throughout
        // or misses; this also avoids dividing by nearly zero.
        if (MathF.Abs(d) < 1e-8f) return o >= -half && o <= half;
        float t1 = (-half - o) / d, t2 = (half - o) / d;
        float s = -1f;   // entering through the -half face means its outward normal is -axis
        if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
        if (t1 > tMin) { tMin = t1; axis = axisIndex; sign = s; }
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    public bool IsBlocked(Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        int x0 = (int)MathF.Floor(min.X / BucketSize), x1 = (int)MathF.Floor(max.X / BucketSize);
        int z0 = (int)MathF.Floor(min.Z / BucketSize), z1 = (int)MathF.Floor(max.Z / BucketSize);
        var all = Buckets();
        for (int bx = x0; bx <= x1; bx++)
            for (int bz = z0; bz <= z1; bz++)
            {
                if (!all.TryGetValue(Key(bx, bz), out var list)) continue;
                for (int k = 0; k < list.Count; k++)
                {
                    var b = boxes[list[k]];
                    // Boxes that merely touch the volume do not block it, hence the inclusive
                    // comparisons.
                    if (b.Max.X <= min.X || b.Min.X >= max.X || b.Max.Y <= min.Y || b.Min.Y >= max.Y || b.Max.Z <= min.Z || b.Min.Z >= max.Z) continue;
                    // For an unrotated box the bounds are the exact shape, so passing the check
                    // above already proves overlap.
                    if (b.Rotation == Quaternion.Identity || OrientedOverlap(c, h, b)) return true;
                }
            }
        return false;
    }

    /// <summary>Separating-axis test of an axis-aligned box against an oriented one.</summary>
    static bool OrientedOverlap(Vector3 c, Vector3 h, in Box b)
    {
        var u0 = Vector3.Transform(Vector3.UnitX, b.Rotation);
        var u1 = Vector3.Transform(Vector3.UnitY, b.Rotation);
        var u2 = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        var t = b.Center - c;
        // One separating axis is enough to prove the boxes apart. The face directions of both are
        // tried first, then the nine cross products, which catch boxes that only pass edge to
        // edge.
        if (Separated(Vector3.UnitX, t, h, u0, u1, u2, b.Half) || Separated(Vector3.UnitY, t, h, u0, u1, u2, b.Half) || Separated(Vector3.UnitZ, t, h, u0, u1, u2, b.Half)) return false;
        if (Separated(u0, t, h, u0, u1, u2, b.Half) || Separated(u1, t, h, u0, u1, u2, b.Half) || Separated(u2, t, h, u0, u1, u2, b.Half)) return false;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var a in axes)
            if (Separated(Vector3.Cross(a, u0), t, h, u0, u1, u2, b.Half) || Separated(Vector3.Cross(a, u1), t, h, u0, u1, u2, b.Half) || Separated(Vector3.Cross(a, u2), t, h, u0, u1, u2, b.Half)) return false;
        return true;
    }

    static bool Separated(Vector3 axis, Vector3 t, Vector3 h, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 half)
    {
        // Parallel edges give a cross product near zero, on which everything projects to 0; the
        // final comparison would then wrongly report a gap.
        if (axis.LengthSquared() < 1e-10f) return false;
        float ra = MathF.Abs(axis.X) * h.X + MathF.Abs(axis.Y) * h.Y + MathF.Abs(axis.Z) * h.Z;
        float rb = MathF.Abs(Vector3.Dot(axis, u0)) * half.X + MathF.Abs(Vector3.Dot(axis, u1)) * half.Y + MathF.Abs(Vector3.Dot(axis, u2)) * half.Z;
        // The axis need not be unit length, since both sides grow with it. The small tolerance
        // counts touching boxes as separated despite rounding.
        return MathF.Abs(Vector3.Dot(t, axis)) >= ra + rb - 1e-5f;
    }
}
