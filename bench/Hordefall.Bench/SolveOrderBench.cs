using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Physics;

namespace Hordefall.Bench;

/// <summary>
/// What solving contacts in a repeatable order costs: the same pile of loose bodies (fallen zombie
/// limbs on the ground and on each other) stepped with the repeatable order and with the library's
/// fast order, alternated in one process. Prints the mean physics step of each and their ratio.
/// Arguments: "bodies=N" (400), "repeats=N" (3).
/// </summary>
public sealed class SolveOrderBench : IBenchmark
{
    public string Name => "solveorder";

    public void Run(string[] args)
    {
        int bodies = Arg(args, "bodies", 400), repeats = Arg(args, "repeats", 3);
        var host = new GameHost(new HostOptions { Headless = true, FixedFrameTime = Clock.FixedStep, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-solveorder") });
        host.Start();
        double repeatable = 0, fast = 0;
        for (int r = 0; r < repeats; r++)
        {
            repeatable += Step(host, bodies, true);
            fast += Step(host, bodies, false);
        }
        PhysicsWorld.SolveRepeatably = null;
        host.Dispose();
        Console.WriteLine($"  {bodies} loose bodies: repeatable order {repeatable / repeats:F3} ms per step, fast order {fast / repeats:F3} ms; ratio {repeatable / fast:F2}");
    }

    static int Arg(string[] args, string name, int fallback)
    {
        foreach (var a in args)
            if (a.StartsWith(name + "=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(name.Length + 1), out int v)) return v;
        return fallback;
    }

    static double Step(GameHost host, int bodies, bool repeatably)
    {
        PhysicsWorld.SolveRepeatably = repeatably;
        Scenes.ResetAll();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
        var rnd = new Random(5);
        for (int i = 0; i < bodies; i++)
        {
            // Limbs dropped in heaps of twenty, so many of them rest on each other.
            int heap = i / 20;
            var at = new Vector3(-40 + (heap % 10) * 8 + (float)rnd.NextDouble(), 0.3f + (i % 20) * 0.25f, -20 + (heap / 10) * 8 + (float)rnd.NextDouble());
            var o = SceneObject.Create("Limb" + i, at, MathUtil.Euler(i * 17, i * 31, i * 7));
            o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.08f; c.Height = 0.45f; });
            o.AddComponent<Rigidbody>(b => b.Mass = 3);
        }
        var world = PhysicsWorld.Of(Scenes.Active)!;
        host.RunFrames(20);
        const int frames = 300;
        double sum = 0;
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            sum += world.LastStepMilliseconds;
        }
        return sum / frames;
    }
}
