using System.Numerics;

namespace Hordefall.Engine.Navigation;

/// <summary>
/// A* over the grid's 8-connected cells (no corner cutting) with a binary heap, followed by
/// line-of-sight smoothing. Keeps its buffers between searches; one instance per grid, main thread.
/// </summary>
public sealed class NavPathfinder
{
    readonly NavGrid grid;
    // One record per cell, kept together for the cache. Stamp == search: seen this search; == -search: closed.
    struct Node { public float G; public int Parent; public int Stamp; }
    readonly Node[] nodes;
    int search;
    HeapItem[] heap = new HeapItem[1024];
    int heapCount;
    readonly List<int> cells = new();
    readonly List<Vector3> points = new();

    struct HeapItem { public float F; public int Node; }

    static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };
    const float Sqrt2 = 1.41421356f;

    public NavPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.CellCount;
        nodes = new Node[n];
    }

    /// <summary>Nodes expanded by the last search (for measuring).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Fills <paramref name="path"/> from <paramref name="from"/> to <paramref name="to"/>, both already on
    /// walkable cells. Returns the status it stored.
    /// </summary>
    public NavPathStatus Find(Vector3 from, Vector3 to, NavPath path, bool useObstacles = true)
    {
        path.Clear();
        if (!grid.CellOf(from, out int sx, out int sz) || !grid.CellOf(to, out int gx, out int gz)) return path.Status;
        int start = grid.Index(sx, sz), goal = grid.Index(gx, gz);
        if (!grid.Walkable(start, useObstacles) || !grid.Walkable(goal, useObstacles)) return path.Status;
        var corners = path.CornerList;
        // A goal in another region cannot be reached: aim for the point of the start's region nearest
        // to it instead of searching the whole region.
        bool otherRegion = grid.RegionOf(start) != grid.RegionOf(goal);
        if (otherRegion)
        {
            if (!grid.Nearest(to, float.PositiveInfinity, out var near, useObstacles, grid.RegionOf(start))) return path.Status;
            to = near;
            grid.CellOf(to, out gx, out gz);
            goal = grid.Index(gx, gz);
        }
        if (start == goal || grid.LineOfSight(from, to, useObstacles))
        {
            corners.Add(from);
            corners.Add(to);
            path.Status = otherRegion ? NavPathStatus.Partial : NavPathStatus.Complete;
            return path.Status;
        }

        int reached = Search(start, goal, gx, gz, useObstacles);
        bool complete = reached == goal;
        cells.Clear();
        for (int c = reached; c != -1; c = nodes[c].Parent) cells.Add(c);
        cells.Reverse();

        // The cells where the direction changes, then greedy line-of-sight smoothing over them.
        points.Clear();
        points.Add(from);
        for (int k = 1; k < cells.Count - 1; k++)
        {
            int a = cells[k - 1], b = cells[k], c = cells[k + 1];
            if (b - a != c - b) points.Add(Center(b));
        }
        var end = complete ? to : Center(reached);
        points.Add(end);

        corners.Add(from);
        int anchor = 0;
        while (anchor < points.Count - 1)
        {
            int next = anchor + 1;
            for (int j = anchor + 2; j < points.Count; j++)
            {
                if (grid.LineOfSight(points[anchor], points[j], useObstacles)) next = j;
                else break;
            }
            corners.Add(points[next]);
            anchor = next;
        }
        path.Status = complete && !otherRegion ? NavPathStatus.Complete : NavPathStatus.Partial;
        return path.Status;
    }

    Vector3 Center(int i)
    {
        int x = i % grid.Width, z = i / grid.Width;
        return grid.CellCenter(x, z);
    }

    static float Octile(int ax, int az, int bx, int bz)
    {
        int dx = Math.Abs(ax - bx), dz = Math.Abs(az - bz);
        return dx > dz ? dx + (Sqrt2 - 1) * dz : dz + (Sqrt2 - 1) * dx;
    }

    /// <summary>Runs A*; returns the goal, or when it cannot be reached the explored cell closest to it.</summary>
    int Search(int start, int goal, int gx, int gz, bool useObstacles)
    {
        if (++search == int.MaxValue) { Array.Clear(nodes); search = 1; }
        int w = grid.Width;
        var links = grid.Links;
        heapCount = 0;
        nodes[start] = new Node { G = 0, Parent = -1, Stamp = search };
        Push(Octile(start % w, start / w, gx, gz) * 1.001f, start);
        int best = start;
        float bestH = float.MaxValue;
        int budget = grid.Settings.MaxSearchNodes;
        int expanded = 0;
        while (heapCount > 0)
        {
            var item = Pop();
            int cur = item.Node;
            if (nodes[cur].Stamp == -search) continue;
            nodes[cur].Stamp = -search;
            expanded++;
            if (cur == goal) { best = goal; break; }
            int cx = cur % w, cz = cur / w;
            float h = Octile(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            if (expanded >= budget) break;
            float gc = nodes[cur].G;
            int m = links[cur];
            for (int k = 0; k < 8; k++)
            {
                if ((m & (1 << k)) == 0) continue;
                int nx = cx + Dx[k], nz = cz + Dz[k];
                int n = nz * w + nx;
                ref var node = ref nodes[n];
                if (node.Stamp == -search) continue;
                float cost = 1f;
                if (useObstacles && grid.Blocked(n)) continue;
                if (k >= 4)
                {
                    if (useObstacles && (grid.Blocked(cz * w + nx) || grid.Blocked(nz * w + cx))) continue;
                    cost = Sqrt2;
                }
                float ng = gc + cost;
                if (node.Stamp == search && ng >= node.G) continue;
                node.G = ng;
                node.Parent = cur;
                node.Stamp = search;
                Push(ng + Octile(nx, nz, gx, gz) * 1.001f, n);
            }
        }
        LastExpanded = expanded;
        return best;
    }

    void Push(float f, int node)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= f) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = new HeapItem { F = f, Node = node };
    }

    HeapItem Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && heap[r].F < heap[l].F ? r : l;
            if (heap[m].F >= last.F) break;
            heap[i] = heap[m];
            i = m;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }
}
