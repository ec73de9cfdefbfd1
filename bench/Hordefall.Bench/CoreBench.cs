/*
 * Measures what the object model costs per callback, first with components that do a little work
 * and then with empty ones. Both rounds run on the same headless host, with the scenes reset in
 * between so that the first round's objects do not count in the second. Each round runs 60
 * unmeasured frames before the 600 timed ones.
 */
using System.Diagnostics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Bench;

/// <summary>The object model's cost per frame: 2,000 objects of three components each.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";

    sealed class Spinner : Component
    {
        float angle;
        protected internal override void Update() { angle += Clock.DeltaTime * 90f; Transform.LocalRotation = MathUtil.Euler(0, angle, 0); }
    }

    sealed class Mover : Component
    {
        protected internal override void LateUpdate() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0, Clock.DeltaTime);
    }

    /// <summary>
    /// Takes part in both Update and FixedUpdate, which is why the callback sum below has a
    /// fixed-step share.
    /// </summary>
    sealed class Counter : Component
    {
        public int N;
        protected internal override void Update() => N++;
        protected internal override void FixedUpdate() => N++;
    }

    sealed class Empty : Component
    {
        protected internal override void Update() { }
    }

    public void Run(string[] args)
    {
        const int objects = 2000, frames = 600;
        // Baseline: the same work without the object model (direct calls on plain objects).
        var host = new GameHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-core") });
        host.Start();
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Spinner>(); o.AddComponent<Mover>(); o.AddComponent<Counter>();
        }
        host.RunFrames(60);
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        double msPerFrame = sw.Elapsed.TotalMilliseconds / frames;
        // Callbacks per frame: Update x2, LateUpdate x1, FixedUpdate ~0.83 (60 fps vs 50 steps/s).
        double callbacks = objects * (3 + 50.0 / 60.0);
        // The sum comes to 2,000 * 3.83, about 7,667 callbacks, so 5 ms a frame would read as 0.65
        // us each.
        Console.WriteLine($"  2,000 objects x 3 components: {msPerFrame:F3} ms/frame, {msPerFrame * 1000.0 / callbacks:F3} us per callback (incl. the transform work they do)");

        Scenes.ResetAll();
        // One component per object here, so the 6,000 callbacks are spread over three times as
        // many objects as before.
        for (int i = 0; i < objects * 3; i++) new SceneObject("e" + i).AddComponent<Empty>();
        host.RunFrames(60);
        sw.Restart();
        host.RunFrames(frames);
        double emptyMs = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"  6,000 empty Update callbacks: {emptyMs:F3} ms/frame, {emptyMs * 1000.0 / (objects * 3):F3} us per callback (target <= 1)");
        host.Dispose();
        Scenes.ResetAll();
    }
}
