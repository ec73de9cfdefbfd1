using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Physics;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Zombies;

namespace Hordefall.Bench;

/// <summary>
/// Live zombies from the real templates (animated walkers whose parts answer rays) and dead ones
/// lying as ragdolls, headless: the frame's cost per live zombie at 10, 50, 200 and 400, with 30
/// ragdolls, and the bytes allocated per frame once warm.
/// </summary>
public sealed class ZombieBench : IBenchmark
{
    public string Name => "zombies";

    sealed class Shooter : Component
    {
        public readonly List<RaycastHit> Hits = new();
        public float Side = 30f;
        int n;

        protected internal override void Update()
        {
            // A minigun's worth of rays a frame across the crowd.
            for (int i = 0; i < 8; i++)
            {
                n++;
                var from = new Vector3(((n % 41) - 20f) / 20f * Side * 0.5f, 1.3f, -Side);
                Physics.RaycastAll(from, Vector3.UnitZ, Hits, Side * 2f);
            }
        }
    }

    public void Run(string[] args)
    {
        Hordefall.Game.Content.Sounds.SoundLibrary.RegisterAllNow();
        Measure(10, 0, 60); // warm-up
        Console.WriteLine("live  ragdolls   ms/frame   us/live zombie   bytes/frame   physics bodies   query shapes");
        double? baseline = null;
        foreach (var (live, dead) in new[] { (10, 30), (10, 0), (50, 0), (200, 0), (400, 0) })
        {
            var (ms, bytes, bodies, shapes) = Measure(live, dead, 300);
            double per = ms * 1000.0 / live;
            if (dead == 0) baseline ??= per;
            string ratio = dead == 0 && baseline is double b ? $"  (x{per / b:0.00} of 10)" : "";
            Console.WriteLine($"{live,4}  {dead,8}   {ms,8:0.000}   {per,14:0.0}{ratio}   {bytes,11:0}   {bodies,14}   {shapes,12}");
        }
        Console.WriteLine("target: 10 live + 30 ragdolls under 2 ms a frame; the cost per live zombie stays flat from 10 to 400");
    }

    static (double Ms, double Bytes, int Bodies, int Shapes) Measure(int live, int dead, int frames)
    {
        Scenes.ResetAll();
        Layers.Reset();
        var host = new GameHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-zombies") });
        Scenes.Register("zombie-bench", _ => Build(live, dead));
        host.StartScene = "zombie-bench";
        host.Start();
        // Dead bodies are measured lying, after they settled.
        host.RunFrames(dead > 0 ? 330 : 90);
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        var world = PhysicsWorld.Of(Scenes.Active);
        var result = (sw.Elapsed.TotalMilliseconds / frames, allocated / (double)frames, world?.MovingBodyCount ?? 0, world?.QueryShapeCount ?? 0);
        host.Dispose();
        return result;
    }

    static void Build(int live, int dead)
    {
        Hordefall.Game.Content.Sounds.SoundLibrary.RegisterAll();
        ZombieTemplates.RegisterAll();
        var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200f, 1f, 200f));
        var rng = new Random(5);
        // The crowd keeps one density (about one zombie per 9 m²), so the rays meet as many zombies each time.
        float side = 3f * MathF.Sqrt(live + dead);
        for (int i = 0; i < live + dead; i++)
        {
            var name = ZombieTemplates.Names[i % 4];
            var at = new Vector3((rng.NextSingle() - 0.5f) * side, 0f, (rng.NextSingle() - 0.5f) * side);
            var z = Templates.Create(name, at, MathUtil.Euler(0f, rng.NextSingle() * 360f, 0f))!;
            var zm = z.GetComponent<ZombieManager>()!;
            zm.animator!.SetFloat("Speed", 1f);
            if (i >= live) zm.Invoke(zm.SetDead, 0.5f);
        }
        new SceneObject("Shooter").AddComponent<Shooter>(sh => sh.Side = side);
    }
}
