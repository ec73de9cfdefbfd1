using System.Numerics;

namespace Hordefall.Engine.Navigation;

/// <summary>
/// The walkable grid: one floor height per cell, a static walkable flag from the bake and a count of
/// obstacles that block the cell at the moment. Neighbouring cells connect when both are walkable and
/// their heights differ by at most <see cref="Climb"/>.
/// </summary>
public sealed class NavGrid
{
    readonly float[] heights;      // NaN where the column has no floor
    readonly bool[] baked;         // walkable after the bake (floor, slope, clearance, erosion)
    readonly ushort[] blockers;    // obstacles covering the cell now

    NavGrid(Vector3 min, float cellSize, int width, int depth, float top, NavBakeSettings settings)
    {
        Origin = new Vector3(min.X, min.Y, min.Z);
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Top = top;
        Settings = settings;
        heights = new float[width * depth];
        baked = new bool[width * depth];
        blockers = new ushort[width * depth];
        float slopeClimb = cellSize * MathF.Tan(settings.MaxSlope * MathF.PI / 180f);
        Climb = MathF.Max(settings.StepHeight, slopeClimb) + 1e-3f;
    }

    /// <summary>Minimum corner of the grid (x, z) and the bottom of the baked volume (y).</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => heights.Length;
    public float Top { get; }
    public NavBakeSettings Settings { get; }

    /// <summary>Largest height change between neighbouring cells that still connects them.</summary>
    public float Climb { get; }

    /// <summary>Changes whenever obstacles block or free cells.</summary>
    public int CarveVersion { get; private set; }

    public int StaticWalkableCount { get; private set; }

    // --- cells ---

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public int Index(int x, int z) => z * Width + x;

    public bool CellOf(Vector3 p, out int x, out int z)
    {
        float fx = (p.X - Origin.X) / CellSize, fz = (p.Z - Origin.Z) / CellSize;
        if (!float.IsFinite(fx) || !float.IsFinite(fz)) { x = z = -1; return false; }
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        return InGrid(x, z);
    }

    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, heights[Index(x, z)] is var h && float.IsNaN(h) ? Origin.Y : h, Origin.Z + (z + 0.5f) * CellSize);

    public float CellHeight(int x, int z) => heights[Index(x, z)];

    /// <summary>Walkable after the bake, ignoring obstacles.</summary>
    public bool IsStaticWalkable(int x, int z) => InGrid(x, z) && baked[Index(x, z)];

    /// <summary>Walkable now: baked walkable and not covered by an enabled obstacle.</summary>
    public bool IsWalkable(int x, int z)
    {
        if (!InGrid(x, z)) return false;
        int i = Index(x, z);
        return baked[i] && blockers[i] == 0;
    }

    internal bool Walkable(int i, bool useObstacles) => baked[i] && (!useObstacles || blockers[i] == 0);

    public bool IsWalkable(Vector3 p) => CellOf(p, out int x, out int z) && IsWalkable(x, z);

    /// <summary>True when the two neighbouring cells are joined (both walkable, heights within reach).</summary>
    internal bool Joined(int a, int b) => MathF.Abs(heights[a] - heights[b]) <= Climb;

    /// <summary>Floor height at (x, z), smoothed between joined cell centres; NaN off the floor.</summary>
    public float HeightAt(float px, float pz)
    {
        float fx = (px - Origin.X) / CellSize - 0.5f, fz = (pz - Origin.Z) / CellSize - 0.5f;
        if (!float.IsFinite(fx) || !float.IsFinite(fz)) return float.NaN;
        int cx = (int)MathF.Floor(fx + 0.5f), cz = (int)MathF.Floor(fz + 0.5f);
        if (!InGrid(cx, cz)) return float.NaN;
        float own = heights[Index(cx, cz)];
        if (float.IsNaN(own)) return own;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float h00 = Sample(x0, z0, own), h10 = Sample(x0 + 1, z0, own), h01 = Sample(x0, z0 + 1, own), h11 = Sample(x0 + 1, z0 + 1, own);
        return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    float Sample(int x, int z, float own)
    {
        if (!InGrid(x, z)) return own;
        float h = heights[Index(x, z)];
        return float.IsNaN(h) || MathF.Abs(h - own) > Climb ? own : h;
    }

    // --- obstacles ---

    internal void Block(List<int> cells, int delta)
    {
        if (cells.Count == 0) return;
        foreach (var i in cells)
        {
            int v = blockers[i] + delta;
            blockers[i] = (ushort)Math.Clamp(v, 0, ushort.MaxValue);
        }
        CarveVersion++;
    }

    // --- bake ---

    /// <summary>Bakes the grid over the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static NavGrid Bake(INavGeometrySource source, Vector3 min, Vector3 max, NavBakeSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        settings = (settings ?? new NavBakeSettings()).Clone();
        settings.Validate();
        if (!IsFinite(min) || !IsFinite(max)) throw new ArgumentException("Bake bounds must be finite.");
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        float cs = settings.CellSize;
        int w = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / cs));
        int d = Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / cs));
        if ((long)w * d > 16_000_000) throw new ArgumentException($"Bake area of {w}x{d} cells is too large; use larger cells.");
        var grid = new NavGrid(lo, cs, w, d, hi.Y, settings);
        grid.SampleColumns(source);
        grid.Erode();
        grid.BuildLinks();
        return grid;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void SampleColumns(INavGeometrySource source)
    {
        var s = Settings;
        float minNormalY = MathF.Cos(s.MaxSlope * MathF.PI / 180f) - 1e-4f;
        float top = Top + 0.01f, bottom = Origin.Y - 0.01f;
        float q = CellSize * 0.45f;
        void Row(int z)
        {
            float cz = Origin.Z + (z + 0.5f) * CellSize;
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                float cx = Origin.X + (x + 0.5f) * CellSize;
                if (!source.SampleFloor(cx, cz, top, bottom, out float h, out var n) || !float.IsFinite(h))
                {
                    heights[i] = float.NaN;
                    continue;
                }
                heights[i] = h;
                if (n.Y < minNormalY) continue;
                var bmin = new Vector3(cx - q, h + MathF.Max(s.StepHeight, 0.05f), cz - q);
                var bmax = new Vector3(cx + q, h + s.AgentHeight, cz + q);
                baked[i] = bmax.Y <= bmin.Y || !source.IsBlocked(bmin, bmax);
            }
        }
        if (source.ThreadSafe && Depth >= 16) Parallel.For(0, Depth, Row);
        else for (int z = 0; z < Depth; z++) Row(z);
    }

    /// <summary>Removes the cells closer than the agent radius to a wall, a gap or a ledge.</summary>
    void Erode()
    {
        int n = heights.Length;
        var dist = new float[n];
        const float Far = 1e9f;
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, z);
                if (!baked[i]) { dist[i] = 0; continue; }
                bool edge = false;
                for (int k = 0; k < 8 && !edge; k++)
                {
                    int nx = x + Dx8[k], nz = z + Dz8[k];
                    if (!InGrid(nx, nz)) { edge = true; break; }
                    int j = Index(nx, nz);
                    edge = !baked[j] || !Joined(i, j);
                }
                dist[i] = edge ? 0.5f : Far;
            }
        const float D = 1f, Diag = 1.41421356f;
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, z);
                float v = dist[i];
                if (v <= 0.5f) continue;
                if (x > 0) v = Relax(v, i, i - 1, D);
                if (z > 0)
                {
                    v = Relax(v, i, i - Width, D);
                    if (x > 0) v = Relax(v, i, i - Width - 1, Diag);
                    if (x < Width - 1) v = Relax(v, i, i - Width + 1, Diag);
                }
                dist[i] = v;
            }
        for (int z = Depth - 1; z >= 0; z--)
            for (int x = Width - 1; x >= 0; x--)
            {
                int i = Index(x, z);
                float v = dist[i];
                if (v <= 0.5f) continue;
                if (x < Width - 1) v = Relax(v, i, i + 1, D);
                if (z < Depth - 1)
                {
                    v = Relax(v, i, i + Width, D);
                    if (x < Width - 1) v = Relax(v, i, i + Width + 1, Diag);
                    if (x > 0) v = Relax(v, i, i + Width - 1, Diag);
                }
                dist[i] = v;
            }
        // Distances only travel between joined cells: a floor below a ledge says nothing about the top.
        float Relax(float v, int i, int j, float step) => baked[j] && Joined(i, j) ? MathF.Min(v, dist[j] + step) : v;
        float r = Settings.AgentRadius / CellSize;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (baked[i] && dist[i] < r) baked[i] = false;
            if (baked[i]) count++;
        }
        StaticWalkableCount = count;
    }

    // --- links and regions ---

    byte[] links = Array.Empty<byte>();
    int[] regions = Array.Empty<int>();

    /// <summary>Per cell, one bit per direction (Dx8/Dz8 order) that a step may take on the baked grid.</summary>
    internal byte[] Links => links;

    /// <summary>Which connected walkable region a cell belongs to (ignoring obstacles); -1 off the area.</summary>
    internal int RegionOf(int i) => regions[i];

    void BuildLinks()
    {
        int n = heights.Length;
        links = new byte[n];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, z);
                if (!baked[i]) continue;
                int mask = 0;
                for (int k = 0; k < 8; k++)
                {
                    int nx = x + Dx8[k], nz = z + Dz8[k];
                    if (!InGrid(nx, nz)) continue;
                    int j = Index(nx, nz);
                    if (!baked[j] || !Joined(i, j)) continue;
                    if (k >= 4)
                    {
                        // No corner cutting: both side cells must be open and joined.
                        int a = Index(nx, z), b = Index(x, nz);
                        if (!baked[a] || !baked[b] || !Joined(i, a) || !Joined(i, b)) continue;
                    }
                    mask |= 1 << k;
                }
                links[i] = (byte)mask;
            }
        regions = new int[n];
        Array.Fill(regions, -1);
        var stack = new Stack<int>();
        int region = 0;
        for (int s0 = 0; s0 < n; s0++)
        {
            if (!baked[s0] || regions[s0] >= 0) continue;
            regions[s0] = region;
            stack.Push(s0);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int cx = c % Width, cz = c / Width;
                int m = links[c];
                for (int k = 0; k < 4; k++)
                {
                    if ((m & (1 << k)) == 0) continue;
                    int j = Index(cx + Dx8[k], cz + Dz8[k]);
                    if (regions[j] >= 0) continue;
                    regions[j] = region;
                    stack.Push(j);
                }
            }
            region++;
        }
        RegionCount = region;
    }

    public int RegionCount { get; private set; }

    internal bool Blocked(int i) => blockers[i] != 0;

    internal static readonly int[] Dx8 = { 1, -1, 0, 0, 1, 1, -1, -1 };
    internal static readonly int[] Dz8 = { 0, 0, 1, -1, 1, -1, 1, -1 };

    // --- queries ---

    /// <summary>
    /// True when a straight walk from a to b stays on joined walkable cells (obstacles counted when asked).
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b, bool useObstacles = true)
    {
        float fx = (a.X - Origin.X) / CellSize, fz = (a.Z - Origin.Z) / CellSize;
        float gx = (b.X - Origin.X) / CellSize, gz = (b.Z - Origin.Z) / CellSize;
        if (!float.IsFinite(fx + fz + gx + gz)) return false;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(gx), ez = (int)MathF.Floor(gz);
        if (!InGrid(x, z) || !InGrid(ex, ez)) return false;
        int cur = Index(x, z);
        if (!Walkable(cur, useObstacles)) return false;
        float dx = gx - fx, dz = gz - fz;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - fx) * tdx : sx < 0 ? (fx - x) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (z + 1 - fz) * tdz : sz < 0 ? (fz - z) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner: both side cells must be open, then step diagonally.
                int a1 = Index(x + sx, z), a2 = Index(x, z + sz);
                if (!InGrid(x + sx, z) || !InGrid(x, z + sz)) return false;
                if (!Walkable(a1, useObstacles) || !Walkable(a2, useObstacles) || !Joined(cur, a1) || !Joined(cur, a2)) return false;
                x += sx; z += sz;
                tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!InGrid(x, z)) return false;
            int next = Index(x, z);
            if (!Walkable(next, useObstacles) || !Joined(cur, next)) return false;
            cur = next;
        }
        return true;
    }

    /// <summary>
    /// The walkable point nearest to p within maxDistance (measured in 3D from p to the floor). False,
    /// with no point, when there is none.
    /// </summary>
    public bool Nearest(Vector3 p, float maxDistance, out Vector3 result, bool useObstacles = true) =>
        Nearest(p, maxDistance, out result, useObstacles, -1);

    /// <summary>As the other overload, only among the cells of one region when <paramref name="region"/> is not -1.</summary>
    internal bool Nearest(Vector3 p, float maxDistance, out Vector3 result, bool useObstacles, int region)
    {
        result = default;
        if (!IsFinite(p) || !(maxDistance >= 0)) return false;
        float fx = (p.X - Origin.X) / CellSize, fz = (p.Z - Origin.Z) / CellSize;
        int px = (int)MathF.Floor(fx), pz = (int)MathF.Floor(fz);
        // Off the grid: start from the closest border cell; the distance check still uses p itself.
        int cx = Math.Clamp(px, 0, Width - 1), cz = Math.Clamp(pz, 0, Depth - 1);
        float offGrid = MathF.Max(0, MathF.Max(MathF.Abs(px - cx), MathF.Abs(pz - cz)) - 1) * CellSize;
        if (offGrid > maxDistance) return false;
        if (px == cx && pz == cz && Walkable(Index(px, pz), useObstacles) && (region < 0 || regions[Index(px, pz)] == region))
        {
            float own = HeightAt(p.X, p.Z);
            if (!float.IsFinite(own)) own = heights[Index(px, pz)];
            if (MathF.Abs(p.Y - own) <= maxDistance && MathF.Abs(p.Y - own) <= CellSize)
            {
                result = new Vector3(p.X, own, p.Z);
                return true;
            }
        }
        float best = float.MaxValue;
        int maxRing = Math.Max(Width, Depth);
        float maxR = float.IsFinite(maxDistance) ? maxDistance / CellSize + 1 : maxRing;
        int rings = (int)MathF.Min(maxRing, MathF.Ceiling(maxR) + 1);
        for (int r = 0; r <= rings; r++)
        {
            // Every cell in ring r is at least (r - 1) cells from p horizontally.
            float ringMin = MathF.Max(0, r - 1) * CellSize + offGrid;
            if (ringMin * ringMin > best) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = z == cz - r || z == cz + r;
                int step = edgeRow ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += Math.Max(1, step))
                {
                    if ((uint)x >= (uint)Width) continue;
                    int i = Index(x, z);
                    if (!Walkable(i, useObstacles) || (region >= 0 && regions[i] != region)) continue;
                    // The closest point of the cell's inner square to p.
                    float m = CellSize * 0.05f;
                    float x0 = Origin.X + x * CellSize + m, x1 = Origin.X + (x + 1) * CellSize - m;
                    float z0 = Origin.Z + z * CellSize + m, z1 = Origin.Z + (z + 1) * CellSize - m;
                    var q = new Vector3(Math.Clamp(p.X, x0, x1), heights[i], Math.Clamp(p.Z, z0, z1));
                    float d2 = Vector3.DistanceSquared(p, q);
                    if (d2 < best) { best = d2; result = q; }
                }
            }
        }
        if (best == float.MaxValue || best > maxDistance * maxDistance) { result = default; return false; }
        result.Y = HeightAt(result.X, result.Z) is var h && float.IsFinite(h) ? h : result.Y;
        return true;
    }
}
