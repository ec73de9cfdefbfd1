using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Navigation;

/// <summary>
/// The scene's navigation: the walkable grid, path search, and the stepping of every agent and
/// obstacle. Agents step in the animation phase (after Update, where behaviours set destinations,
/// and before the animators, which run at a higher order), so a destination set in Update moves the
/// agent in the same frame and an animator that drives the body sees the agent's new steering.
/// </summary>
public sealed class NavWorld : SceneSystem
{
    NavGrid? grid;
    NavPathfinder? finder;
    readonly List<NavAgent> agents = new();
    readonly List<NavObstacle> obstacles = new();
    readonly List<int> scratchCells = new();
    readonly NavPath scratchPath = new();
    readonly Dictionary<long, int> bucketHead = new();
    int[] bucketNext = new int[64];
    const float BucketSize = 2f;

    /// <summary>Runs before the animators of the same phase.</summary>
    public override int Order => -100;

    /// <summary>Settings for the automatic bake when the scene activates; change them before that.</summary>
    public NavBakeSettings Settings { get; set; } = new();

    /// <summary>Bake from the scene's static colliders when the scene activates (when it has any).</summary>
    public bool AutoBake { get; set; } = true;

    /// <summary>Where the automatic bake reads the world from; null uses the physics world of the scene.</summary>
    public static Func<Scene, NavBakeSettings, (INavGeometrySource Source, Vector3 Min, Vector3 Max)?>? SceneGeometry { get; set; }

    public NavGrid? Grid { get { EnsureBaked(); return grid; } }

    public bool IsBaked => Grid != null;

    /// <summary>The grid as it stands, without starting a pending bake.</summary>
    internal NavGrid? CurrentGrid => grid;

    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>The queued path requests of agents that plan within a per-frame budget.</summary>
    public NavPathQueue PathQueue { get; } = new();

    /// <summary>Milliseconds the last bake took.</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>The navigation of the active scene (created on first use).</summary>
    public static NavWorld Active => Scenes.Active.GetOrAddSystem<NavWorld>();

    /// <summary>The navigation of a scene (created on first use).</summary>
    public static NavWorld Of(Scene scene) => scene.GetOrAddSystem<NavWorld>();

    bool bakePending;

    /// <summary>
    /// The automatic bake waits until the scene's objects have all woken (the first step or query after
    /// activation), so colliders created in the same load are all in.
    /// </summary>
    protected internal override void Activated()
    {
        if (AutoBake && grid == null) bakePending = true;
    }

    /// <summary>Bakes again from the scene's static colliders at the next step or query.</summary>
    public void RequestBake() => bakePending = true;

    void EnsureBaked()
    {
        if (!bakePending || Scene == null || !Scene.IsActivated) return;
        bakePending = false;
        try
        {
            var geo = (SceneGeometry ?? PhysicsNavGeometry.ForScene)(Scene, Settings);
            if (geo is { } g) Bake(g.Source, g.Min, g.Max, Settings);
        }
        catch (Exception e)
        {
            Faults.Caught("NavWorld.Bake", e);
            Log.Error($"Navigation bake of scene \"{Scene.Name}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }

    protected internal override void Disposed()
    {
        PathQueue.Clear();
        agents.Clear();
        obstacles.Clear();
        grid = null;
        finder = null;
    }

    // --- baking ---

    /// <summary>Bakes the walkable grid over the box from min to max, reading the scene's physics world.</summary>
    public NavGrid? Bake(Vector3 min, Vector3 max, NavBakeSettings? settings = null)
    {
        bakePending = false;
        var source = PhysicsNavGeometry.Create(Scene, settings ?? Settings);
        if (source == null)
        {
            Log.Warning($"Navigation bake of scene \"{Scene.Name}\": no physics world to read; nothing baked.");
            return null;
        }
        return Bake(source, min, max, settings);
    }

    /// <summary>Bakes the walkable grid over the box from min to max, reading the given geometry.</summary>
    public NavGrid Bake(INavGeometrySource source, Vector3 min, Vector3 max, NavBakeSettings? settings = null)
    {
        bakePending = false;
        var sw = Stopwatch.StartNew();
        var g = NavGrid.Bake(source, min, max, settings ?? Settings);
        sw.Stop();
        LastBakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        Log.Info($"Navigation baked for \"{Scene?.Name}\": {g.Width}x{g.Depth} cells of {g.CellSize} m, {g.StaticWalkableCount} walkable, {LastBakeMilliseconds:0.#} ms");
        SetGrid(g);
        return g;
    }

    /// <summary>Uses an already baked grid; obstacles are carved into it and agents placed on it again.</summary>
    public void SetGrid(NavGrid? g)
    {
        grid = g;
        finder = g == null ? null : new NavPathfinder(g);
        foreach (var o in obstacles) { o.carved.Clear(); o.carvedGrid = null; }
        CarveObstacles();
        foreach (var a in agents) a.GridChanged();
    }

    // --- queries ---

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (obstacles counted). False, with an empty hit, when there is none or the input is not finite.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        EnsureBaked();
        if (grid == null || !MathUtil.IsFinite(point) || float.IsNaN(maxDistance)) return false;
        if (!grid.Nearest(point, maxDistance, out var p)) return false;
        hit = new NavHit(p, Vector3.Distance(point, p), true);
        return true;
    }

    /// <summary>How far the start of a path may be from the walkable area and still be placed on it.</summary>
    public const float StartSnapDistance = 2f;

    /// <summary>
    /// Plans a path. The start must lie within <see cref="StartSnapDistance"/> of the walkable area;
    /// a destination off it goes to its nearest walkable point. Returns false (an invalid path) when no
    /// path can be made; an unreachable destination gives a partial path to the closest point reached.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, out NavPath path)
    {
        path = new NavPath();
        return CalculatePath(from, to, path);
    }

    /// <summary>As <see cref="CalculatePath(Vector3, Vector3, out NavPath)"/>, filling an existing path.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        EnsureBaked();
        if (grid == null || finder == null || !MathUtil.IsFinite(from) || !MathUtil.IsFinite(to)) return false;
        if (!grid.Nearest(from, StartSnapDistance, out var start)) return false;
        if (!grid.Nearest(to, float.PositiveInfinity, out var goal)) return false;
        finder.Find(start, goal, path);
        return path.Status != NavPathStatus.Invalid;
    }

    /// <summary>True when a straight walk between the points stays on the walkable area.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b) => Grid is { } g && g.LineOfSight(a, b);

    internal bool FindFrom(Vector3 start, Vector3 goal, NavPath path)
    {
        path.Clear();
        if (finder == null) return false;
        finder.Find(start, goal, path);
        return path.Status != NavPathStatus.Invalid;
    }

    // --- registration ---

    internal void AddAgent(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void RemoveAgent(NavAgent a) => agents.Remove(a);

    internal void AddObstacle(NavObstacle o)
    {
        if (obstacles.Contains(o)) return;
        obstacles.Add(o);
        Carve(o);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        obstacles.Remove(o);
        Uncarve(o);
    }

    void Uncarve(NavObstacle o)
    {
        if (o.carvedGrid == grid && grid != null) grid.Block(o.carved, -1);
        o.carved.Clear();
        o.carvedGrid = null;
    }

    void Carve(NavObstacle o)
    {
        if (grid == null) return;
        Uncarve(o);
        o.MarkCarved();
        o.carvedGrid = grid;
        if (!o.Carve) return;
        o.CollectCells(grid, scratchCells);
        o.carved.AddRange(scratchCells);
        grid.Block(o.carved, +1);
    }

    void CarveObstacles()
    {
        if (grid == null) return;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.IsDestroyed) { obstacles.RemoveAt(i--); Uncarve(o); continue; }
            if (o.NeedsCarve(grid)) Carve(o);
        }
    }

    /// <summary>Obstacles that only push agents (carving off) and carving ones alike, for avoidance.</summary>
    internal IReadOnlyList<NavObstacle> Obstacles => obstacles;

    // --- the step ---

    protected internal override void AnimationStep(float dt) => Step(dt);

    /// <summary>Radius around the main camera that the debug view draws the grid in.</summary>
    public static float DebugRange { get; set; } = 20f;

    protected internal override void LateStep(float dt)
    {
        if (!Rendering.DebugDraw.Enabled) return;
        // Around the point the main camera looks at on the floor (or the camera itself).
        Vector3? around = null;
        if (Rendering.Camera.Main is { } cam)
        {
            var t = cam.Transform;
            var p = t.Position;
            var f = t.Forward;
            float floor = grid?.Origin.Y ?? 0f;
            around = f.Y < -0.1f ? p + f * ((p.Y - floor) / -f.Y) : p;
            if (Vector3.Distance(around.Value, p) > 4 * DebugRange) around = p + f * DebugRange;
        }
        DrawDebug(around, DebugRange);
    }

    /// <summary>One navigation step: obstacles re-carve, agents steer, move, and are kept apart.</summary>
    public void Step(float dt)
    {
        EnsureBaked();
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        CarveObstacles();
        int n = agents.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++) agents[i].Prepare(this, grid);
        PathQueue.Process(this);
        BuildBuckets();
        for (int i = 0; i < n; i++) agents[i].Steer(dt, this);
        for (int i = 0; i < n; i++) agents[i].Integrate(dt);
        BuildBuckets();
        for (int iter = 0; iter < 3; iter++) ResolveOverlaps();
        for (int i = 0; i < n; i++) agents[i].Commit(dt);
    }

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    void BuildBuckets()
    {
        bucketHead.Clear();
        if (bucketNext.Length < agents.Count) bucketNext = new int[Math.Max(agents.Count, bucketNext.Length * 2)];
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.Active) { bucketNext[i] = -1; continue; }
            var p = a.next;
            long k = Key((int)MathF.Floor(p.X / BucketSize), (int)MathF.Floor(p.Z / BucketSize));
            bucketNext[i] = bucketHead.TryGetValue(k, out int h) ? h : -1;
            bucketHead[k] = i;
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every other active agent whose bucket is near p.</summary>
    internal void ForNeighbours<TState>(NavAgent self, Vector3 p, float range, ref TState state, NeighbourVisitor<TState> visit)
    {
        int bx0 = (int)MathF.Floor((p.X - range) / BucketSize), bx1 = (int)MathF.Floor((p.X + range) / BucketSize);
        int bz0 = (int)MathF.Floor((p.Z - range) / BucketSize), bz1 = (int)MathF.Floor((p.Z + range) / BucketSize);
        for (int bx = bx0; bx <= bx1; bx++)
            for (int bz = bz0; bz <= bz1; bz++)
            {
                if (!bucketHead.TryGetValue(Key(bx, bz), out int i)) continue;
                for (; i >= 0; i = bucketNext[i])
                {
                    var o = agents[i];
                    if (o != self) visit(o, ref state);
                }
            }
    }

    internal delegate void NeighbourVisitor<TState>(NavAgent other, ref TState state);

    void ResolveOverlaps()
    {
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.Active || !a.AvoidanceEnabled) continue;
            var p = a.next;
            float range = a.Radius + 2f;
            int bx0 = (int)MathF.Floor((p.X - range) / BucketSize), bx1 = (int)MathF.Floor((p.X + range) / BucketSize);
            int bz0 = (int)MathF.Floor((p.Z - range) / BucketSize), bz1 = (int)MathF.Floor((p.Z + range) / BucketSize);
            for (int bx = bx0; bx <= bx1; bx++)
                for (int bz = bz0; bz <= bz1; bz++)
                {
                    if (!bucketHead.TryGetValue(Key(bx, bz), out int j)) continue;
                    for (; j >= 0; j = bucketNext[j])
                    {
                        if (j <= i) continue;
                        var b = agents[j];
                        if (!b.AvoidanceEnabled) continue;
                        Separate(a, b, i, j);
                    }
                }
        }
    }

    static void Separate(NavAgent a, NavAgent b, int i, int j)
    {
        var d = b.next - a.next;
        d.Y = 0;
        float min = a.Radius + b.Radius;
        float dist2 = d.LengthSquared();
        if (dist2 >= min * min) return;
        // Only agents near in height collide (no ledge-to-floor pushing).
        if (MathF.Abs(a.next.Y - b.next.Y) > MathF.Max(a.Height, b.Height)) return;
        float dist = MathF.Sqrt(dist2);
        // Two agents on the same spot part along a direction taken from their places in the list
        // (never from object identity, which differs run to run and would break repeatable runs).
        float apart = 2.3999631f * (i + 1) + 0.7f * j;
        Vector3 dir = dist > 1e-5f ? d / dist : new Vector3(MathF.Cos(apart), 0, MathF.Sin(apart));
        float push = min - dist + 1e-4f;
        // The agent that is moving yields less to a standing one; equal otherwise.
        float wa = a.Yield, wb = b.Yield;
        float sum = wa + wb;
        if (sum <= 0) { wa = wb = 0.5f; sum = 1; }
        a.Displace(-dir * (push * wa / sum));
        b.Displace(dir * (push * wb / sum));
    }

    // --- debug draw ---

    /// <summary>Draws the walkable grid near <paramref name="around"/> (or all of it) and every agent's path.</summary>
    public void DrawDebug(Vector3? around = null, float range = 30f)
    {
        NavDebugDraw.Draw(this, around, range);
    }
}
