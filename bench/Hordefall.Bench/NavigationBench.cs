/*
 * Measures navigation on one generated level, from baking the grid to moving a crowd over it.
 * Level makes a fixed list of boxes, which Run bakes directly at two cell sizes and then again as
 * colliders in a scene. A grid baked from the boxes then serves both the path searches and the
 * agents. The host has to be started before the physics and agent parts, which work on the active
 * scene and NavWorld.Active, and both of those parts reset the scenes as they go.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Physics;

namespace Hordefall.Bench;

/// <summary>
/// Navigation on a 200 m by 200 m level with buildings and crates: the bake (in-memory boxes and the
/// physics world), a path across the level, and the agents' step at 10, 50 and 200 agents.
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    public string Name => "nav";

    /// <summary>
    /// The baked volume holds the whole level: the floor's underside is at -1 and the tallest
    /// building stays below 7 m.
    /// </summary>
    static readonly Vector3 Min = new(-100, -1, -100), Max = new(100, 8, 100);

    /// <summary>The level as boxes: floor, a ring of buildings, scattered crates and walls, a raised deck with a ramp.</summary>
    static List<(Vector3 Center, Vector3 Size, Quaternion Rotation)> Level()
    {
        // The fixed seed repeats the same level on each run, so timings can be compared. Adding or
        // removing a draw shifts all boxes that come after it.
        var rng = new Random(7);
        var boxes = new List<(Vector3, Vector3, Quaternion)> { (new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), Quaternion.Identity) };
        for (int i = 0; i < 160; i++)
        {
            var size = new Vector3(3 + (float)rng.NextDouble() * 9, 2 + (float)rng.NextDouble() * 5, 3 + (float)rng.NextDouble() * 9);
            // Half the height as the centre puts the building's base at y = 0, on top of the
            // floor.
            var c = new Vector3(-95 + (float)rng.NextDouble() * 190, size.Y * 0.5f, -95 + (float)rng.NextDouble() * 190);
            // Tests the building's centre, not its edges, and drops it without a replacement, so
            // the list ends up with at most 160 buildings.
            if (MathF.Abs(c.X) < 12 && MathF.Abs(c.Z) < 12) continue;   // keep the centre open
            boxes.Add((c, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI)));
        }
        for (int i = 0; i < 400; i++)
        {
            var c = new Vector3(-98 + (float)rng.NextDouble() * 196, 0.5f, -98 + (float)rng.NextDouble() * 196);
            boxes.Add((c, Vector3.One, Quaternion.Identity));
        }
        // The deck is 1.5 m thick around y = 0.75, so its top is at 1.5; along z it runs from 30
        // to 50.
        boxes.Add((new Vector3(40, 0.75f, 40), new Vector3(20, 1.5f, 20), Quaternion.Identity));
        // The slope's length comes from its rise: 1.5 / sin 20° is about 4.39 m, which covers
        // about 4.12 m of ground.
        float rad = 20f * MathF.PI / 180f, len = 1.5f / MathF.Sin(rad);
        // Half of those 4.12 m back from z = 30 puts the centre near 27.94, so the upper end meets
        // the deck's edge. The negative angle about X makes the ramp rise towards +z; a positive
        // one would slope it away from the deck.
        boxes.Add((new Vector3(40, 0.7f, 30 - MathF.Cos(rad) * len * 0.5f), new Vector3(4, 0.1f, len), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad)));
        return boxes;
    }

    public void Run(string[] args)
    {
        var level = Level();
        var source = new BoxGeometrySource();
        foreach (var (c, s, r) in level) source.Add(c, s, r);
        Console.WriteLine($"  level: 200 m x 200 m, {level.Count} boxes");

        // Halving the cell size makes about four times as many cells, which shows how the bake
        // scales.
        foreach (float cell in new[] { 0.5f, 0.25f })
        {
            var settings = new NavBakeSettings { CellSize = cell, AgentRadius = 0.35f };
            NavGrid.Bake(source, Min, Max, settings);   // warm up
            var sw = Stopwatch.StartNew();
            var g = NavGrid.Bake(source, Min, Max, settings);
            Console.WriteLine($"  bake from boxes, {cell} m cells: {g.Width}x{g.Depth} cells, {g.StaticWalkableCount} walkable, {sw.Elapsed.TotalMilliseconds:F1} ms");
        }

        var host = new GameHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-nav") });
        host.Start();
        BakeFromPhysics(level);

        // Baked from the boxes and not from the scene, which BakeFromPhysics has emptied by now.
        var grid = NavGrid.Bake(source, Min, Max, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.35f });
        Paths(grid);
        Agents(host, grid);
        host.Dispose();
    }

    static void BakeFromPhysics(List<(Vector3 Center, Vector3 Size, Quaternion Rotation)> level)
    {
        int k = 0;
        foreach (var (c, s, r) in level)
        {
            // The boxes become colliders in the active scene because the geometry source below is
            // created from that scene.
            var o = new SceneObject("box" + k++);
            o.Transform.SetPositionAndRotation(c, r);
            o.AddComponent<BoxCollider>(b => b.Size = s);
        }
        var world = NavWorld.Active;
        var settings = new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.35f };
        var source = PhysicsNavGeometry.Create(Scenes.Active, settings)!;
        world.Bake(source, Min, Max, settings);   // warm up
        var sw = Stopwatch.StartNew();
        var g = world.Bake(source, Min, Max, settings);
        Console.WriteLine($"  bake from the physics world, 0.5 m cells: {g.StaticWalkableCount} walkable, {sw.Elapsed.TotalMilliseconds:F1} ms (ray + clearance per cell)");
        // Clears the colliders away so that they don't weigh on the parts that follow.
        Scenes.ResetAll();
    }

    static void Paths(NavGrid grid)
    {
        var finder = new NavPathfinder(grid);
        var path = new NavPath();
        var rng = new Random(3);
        var pairs = new List<(Vector3, Vector3)>();
        // Counts accepted pairs, not attempts, so the corners need walkable cells within 5 m for
        // the loop to end.
        while (pairs.Count < 200)
        {
            // Opposite corners of the level, so every path crosses it.
            var a = new Vector3(-90 + (float)rng.NextDouble() * 20, 0, -90 + (float)rng.NextDouble() * 20);
            var b = new Vector3(70 + (float)rng.NextDouble() * 20, 0, 70 + (float)rng.NextDouble() * 20);
            // Swapping X turns a path from (-80, -80) to (80, 80) into one from (80, -80) to (-80,
            // 80), so both diagonals are covered.
            if (rng.Next(2) == 0) (a.X, b.X) = (b.X, a.X);
            if (grid.Nearest(a, 5, out var pa) && grid.Nearest(b, 5, out var pb)) pairs.Add((pa, pb));
        }
        // Unmeasured searches that get compilation and first-time buffer growth out of the way.
        foreach (var (a, b) in pairs.Take(10)) finder.Find(a, b, path);
        long expanded = 0;
        int complete = 0, corners = 0;
        double length = 0;
        var sw = Stopwatch.StartNew();
        foreach (var (a, b) in pairs)
        {
            // An incomplete search is left out of the count, yet its time, length and corners
            // still go into the averages below.
            if (finder.Find(a, b, path) == NavPathStatus.Complete) complete++;
            expanded += finder.LastExpanded;
            corners += path.CornerCount;
            length += path.Length;
        }
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / pairs.Count;
        Console.WriteLine($"  path across the level (0.5 m cells): {us:F0} us per path; {complete}/{pairs.Count} complete, "
            + $"{length / pairs.Count:F0} m, {corners / (double)pairs.Count:F1} corners, {expanded / pairs.Count} cells expanded on average");
        // The finder and path have already served all pairs, so this shows what a search costs
        // once their buffers have grown.
        long before = GC.GetAllocatedBytesForCurrentThread();
        finder.Find(pairs[0].Item1, pairs[0].Item2, path);
        Console.WriteLine($"  allocation of one repeated search: {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
    }

    static void Agents(GameHost host, NavGrid grid)
    {
        const int frames = 300;
        const float dt = 1f / 60f;
        double baseline = 0;
        // 10 has to come first, because its time is the baseline the other counts are divided by.
        foreach (int count in new[] { 10, 50, 200 })
        {
            Scenes.ResetAll();
            // Fetched after the reset and given the grid again, so each count starts from a world
            // without the previous agents.
            var world = NavWorld.Active;
            world.SetGrid(grid);
            var rng = new Random(count);
            var agents = new List<NavAgent>();
            for (int i = 0; i < count; i++)
            {
                // A crowd in the open centre, each walking to points across a 60 m square.
                var o = new SceneObject("zombie" + i);
                o.Transform.Position = new Vector3(-10 + (float)rng.NextDouble() * 20, 0, -10 + (float)rng.NextDouble() * 20);
                // Speeds spread from 1.5 to 2.5 m/s so that the crowd does not move in step.
                agents.Add(o.AddComponent<NavAgent>(a => { a.Radius = 0.35f; a.Speed = 1.5f + (float)rng.NextDouble(); a.StoppingDistance = 1f; a.AngularSpeed = 240; }));
            }
            var target = new Vector3(0, 0, 0);
            void Retarget(NavAgent a)
            {
                var p = new Vector3(-30 + (float)rng.NextDouble() * 60, 0, -30 + (float)rng.NextDouble() * 60);
                a.SetDestination(p);
            }
            foreach (var a in agents) Retarget(a);
            // Half a second of unmeasured steps absorbs the first plans, which all agents ask for
            // at once.
            for (int f = 0; f < 30; f++) world.Step(dt);
            int replans = 0;
            var sw = new Stopwatch();
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            // In each frame the agents whose index matches f % 30 get a new target, so each one
            // re-plans every 30 frames, twice a second. With 200 agents that makes 2000 re-plans
            // over the 300 frames, about 6.7 per frame.
            for (int f = 0; f < frames; f++)
            {
                sw.Start();
                // Like zombies: a share of them re-aim every frame, as the sight check does twice a second.
                for (int i = f % 30; i < agents.Count; i += 30) { Retarget(agents[i]); replans++; }
                // Steps the navigation world directly, so the figure leaves out the rest of a host
                // frame.
                world.Step(dt);
                sw.Stop();
            }
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            long alloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / frames;
            if (count == 10) baseline = ms;
            Console.WriteLine($"  {count,3} agents: {ms:F3} ms per frame ({ms * 1000 / count:F1} us per agent, {replans / (double)frames:F1} re-plans per frame; x{ms / baseline:F1} of 10; {alloc} bytes allocated per frame)");
        }
    }
}
