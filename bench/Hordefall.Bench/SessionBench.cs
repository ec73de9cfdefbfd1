/*
 * Times three separate things in turn: StateHash.Compute over growing hordes, FrameStats.Add, and
 * frames of a host that has only the input module. The horde is built inside a full headless host,
 * which is disposed before the rest runs. The input part creates two hosts through NewInputHost,
 * one with a replay script and one without, and compares their mean frame times from Time.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;

namespace Hordefall.Bench;

/// <summary>
/// What the session diagnostics cost a frame: the state hash over a horde of networked objects
/// (against the frame budget), the frame statistics, and a replay's input source against the
/// simulated devices.
/// </summary>
public sealed class SessionBench : IBenchmark
{
    public string Name => "session";

    /// <summary>
    /// Sits on the "Body" child of each zombie, so the hash has component state to take in as well
    /// as the objects themselves.
    /// </summary>
    sealed class Health : Component, IStateHashContributor
    {
        public float Value = 100;
        public bool Dead { get; set; }
        public void AddToStateHash(ref StateHasher hash)
        {
            hash.Add(Value, 0.1f);
            hash.Add(Dead);
        }
    }

    public void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-session");
        using (var host = StandardModules.CreateHost(new HostOptions { Headless = true, DataDir = dir }))
        {
            host.Start();
            foreach (int count in new[] { 10, 200, 800 })
            {
                // Clears the previous horde; without it the last round would hash 1,010 zombies
                // while printing 800. The view ids, which restart at 1, would also repeat.
                Scenes.ResetAll();
                for (int i = 0; i < count; i++)
                {
                    var o = new SceneObject("Zombie" + i);
                    o.AddComponent<NetView>(v => v.SceneViewId = 1 + i);
                    o.Transform.Position = new Vector3(i * 0.37f, 0, i * 0.11f);
                    // Ten bare parts plus the body make the 11 children named in the output. With
                    // 800 zombies that is 9,600 objects in the scene.
                    for (int part = 0; part < 10; part++) _ = new SceneObject("Part" + part, o.Transform);
                    new SceneObject("Body", o.Transform).AddComponent<Health>();
                }
                // An unmeasured first call, so one-time costs stay out of the time and the
                // allocation figure.
                StateHash.Compute();
                const int rounds = 200;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int r = 0; r < rounds; r++) StateHash.Compute();
                double us = sw.Elapsed.TotalMilliseconds * 1000 / rounds;
                long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
                // A 60 Hz frame lasts 1,000,000 / 60, about 16,667 us, so a hash of 167 us prints
                // as 1.00 %.
                Console.WriteLine($"  state hash of {count,3} networked objects (11 children each): {us,8:F1} us, {us / count:F3} us per object, " +
                    $"{us / 16667 * 100:F2} % of a 60 Hz frame, {bytes} bytes allocated");
            }
            Scenes.ResetAll();
        }

        var stats = new FrameStats();
        var watch = Stopwatch.StartNew();
        const int frames = 1_000_000;
        // The first value cycles through 1000 to 1499, so the statistics do not see one constant
        // number.
        for (int i = 0; i < frames; i++) stats.Add(1000 + i % 500, 800, 200);
        // Milliseconds times 1e6 are nanoseconds: 50 ms for the million calls is 50 ns each. The
        // elapsed time is read before Median, whose cost is therefore not included.
        Console.WriteLine($"  frame statistics: {watch.Elapsed.TotalMilliseconds * 1e6 / frames:F0} ns per frame, median read {stats.Median:F3} ms");

        Input.Bind(new InputBinding("Horizontal") { NegativeKeys = [Key.A], PositiveKeys = [Key.D] });
        // Builds 600 lines, "1 axis Horizontal 0", "2 axis Horizontal 1" and so on. The value
        // flips on every line, so the replay has a change to apply each time.
        var script = ReplayScript.Parse(string.Join("\n", Enumerable.Range(1, 600).Select(f => $"{f} axis Horizontal {(f % 2 == 0 ? 1 : 0)}")), "bench");
        using (var replayHost = NewInputHost(dir, script))
        using (var simHost = NewInputHost(dir, null))
        {
            double replayMs = Time(replayHost, 600), simMs = Time(simHost, 600);
            Console.WriteLine($"  empty frame fed by a replay with a line a frame: {replayMs * 1000:F1} us vs simulated devices {simMs * 1000:F1} us (ratio {replayMs / simMs:F2})");
        }
    }

    /// <summary>
    /// A null script gives the host on simulated devices. Ten frames are run before it is returned,
    /// so start-up is not timed, and Frames is set far above the 610 that each host runs.
    /// </summary>
    static GameHost NewInputHost(string dir, ReplayScript? script)
    {
        Scenes.ResetAll();
        var host = new GameHost(new HostOptions { Headless = true, DataDir = dir, Replay = script, Frames = 100000 });
        host.AddModule(new InputModule());
        host.Start();
        host.RunFrames(10);
        return host;
    }

    /// <summary>
    /// Mean milliseconds per frame; the caller multiplies by 1000 to print microseconds.
    /// </summary>
    static double Time(GameHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
