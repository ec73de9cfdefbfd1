/*
 * Times zombie thinking without a display and prints the results to the console. Run first does a
 * short warm-up pass, then calls Measure for 10, 50 and 200 zombies, each in a newly started host
 * whose scene Build fills with ground, walls, a tagged player and the crowd. PathAcrossSector then
 * loads map1 in another host and times repeated path requests between two opposite sides of its
 * grid. The scene and layer registries are static, so both measuring methods reset them before
 * creating a host, and dispose of that host when done.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Physics;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Zombies;

namespace Hordefall.Bench;

/// <summary>
/// The zombies' thinking, headless: senses, the chase and the walking on a baked grid with walls,
/// at 10 and 200 zombies (the frame's cost per zombie and its ratio), and one path request across
/// the largest sector of the first map.
/// </summary>
public sealed class ZombieThinkBench : IBenchmark
{
    public string Name => "zombie-think";

    public void Run(string[] args)
    {
        Hordefall.Game.Content.Sounds.SoundLibrary.RegisterAllNow();
        Measure(10, 60); // warm-up
        Console.WriteLine("zombies   ms/frame   us/zombie   paths/frame (most)   queue ms (last)");
        double? baseline = null;
        // The 10-zombie run must stay first, because its cost becomes the baseline for the printed
        // ratio. For example, 0.5 ms at 10 zombies is 50 us each, and 4 ms at 200 is 20 us each,
        // shown as x0.40.
        foreach (int n in new[] { 10, 50, 200 })
        {
            var (ms, most, queueMs) = Measure(n, 300);
            double per = ms * 1000.0 / n;
            baseline ??= per;
            Console.WriteLine($"{n,7}   {ms,8:0.000}   {per,9:0.0} (x{per / baseline.Value:0.00} of 10)   {most,18}   {queueMs,15:0.000}");
        }
        Console.WriteLine("target: under 1 ms a frame at 10 zombies; the cost per zombie flat to 200");
        PathAcrossSector();
    }

    static (double Ms, int MostPaths, double QueueMs) Measure(int count, int frames)
    {
        Scenes.ResetAll();
        Layers.Reset();
        var host = new GameHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-think") });
        Scenes.Register("think-bench", _ => Build(count));
        host.StartScene = "think-bench";
        host.Start();
        // These frames run before the stopwatch starts, which keeps scene start-up out of the
        // average.
        host.RunFrames(120);
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        var q = NavWorld.Active.PathQueue;
        // The queue's figures are read before the host is disposed; its time is that of the last
        // frame, not an average.
        var result = (sw.Elapsed.TotalMilliseconds / frames, q.MostPathsInAFrame, q.LastFrameMilliseconds);
        host.Dispose();
        return result;
    }

    static void Build(int count)
    {
        Hordefall.Game.Content.Sounds.SoundLibrary.RegisterAll();
        ZombieTemplates.RegisterAll();
        var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(120f, 1f, 120f));
        // Walls the crowd must walk around.
        for (int i = -2; i <= 2; i++)
        {
            // Centres 12 m apart and walls 8 m wide leave 4 m gaps, between the crowd and the
            // player at z = 30.
            var wall = SceneObject.Create("Wall" + i, new Vector3(i * 12f, 1f, 8f), Quaternion.Identity);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(8f, 2f, 0.5f));
        }
        var player = SceneObject.Create("Player", new Vector3(0f, 0f, 30f), Quaternion.Identity);
        player.Tag = "Player";
        var rng = new Random(3);
        // The square root keeps the density equal for each count: 200 zombies give a side of about
        // 42.4 m, spread over half that in depth, so z stays between about -20.6 and 0.6, short of
        // the walls at z = 8.
        float side = 3f * MathF.Sqrt(count);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((rng.NextSingle() - 0.5f) * side, 0f, -10f + (rng.NextSingle() - 0.5f) * side * 0.5f);
            Templates.Create(ZombieTemplates.Names[i % 4], at, Quaternion.Identity);
        }
    }

    static void PathAcrossSector()
    {
        Scenes.ResetAll();
        Layers.Reset();
        var host = new GameHost(new HostOptions { Headless = true, Scene = "map1", DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-think-map") });
        Hordefall.Game.GameSetup.Register(host);
        host.Start();
        host.RunFrames(30);
        var world = NavWorld.Active;
        var grid = world.Grid;
        if (grid == null) { Console.WriteLine("map1: no navigation grid"); host.Dispose(); return; }
        var from = grid.Origin + new Vector3(1f, 0f, grid.Depth * grid.CellSize * 0.5f);
        var to = grid.Origin + new Vector3(grid.Width * grid.CellSize - 1f, 0f, grid.Depth * grid.CellSize * 0.5f);
        grid.Nearest(from, 50f, out from);
        grid.Nearest(to, 50f, out to);
        var path = new NavPath();
        // One untimed request comes first, so first-call costs stay out of the average.
        world.CalculatePath(from, to, path);
        var sw = Stopwatch.StartNew();
        const int Runs = 50;
        for (int i = 0; i < Runs; i++) world.CalculatePath(from, to, path);
        sw.Stop();
        Console.WriteLine($"path across map1 ({grid.Width}x{grid.Depth} cells, {path.Length:0} m, {path.Status}): {sw.Elapsed.TotalMilliseconds / Runs:0.000} ms (target under 2 ms)");
        host.Dispose();
    }
}
