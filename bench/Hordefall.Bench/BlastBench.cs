/*
 * Measures two combat costs by running small headless scenes frame by frame under a stopwatch. Run
 * drives both halves: Grenade builds a new host per run, finds the frame in which the charge goes
 * off and compares it with the ten frames before, while Flame takes several averages within one
 * scene as it switches the flame and its collisions. Host resets the static scenes and layers
 * before it registers a scene, since they outlive a host. The first call of each half warms the
 * code up and its figures are dropped.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.Effects;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Zombies;

namespace Hordefall.Bench;

/// <summary>
/// Headless, real templates. A hand grenade among 10 zombies and 30 loose crates: the cost of the
/// blast frame (and of the frame after, when the blast effect pushes and breaks) over the median of
/// the ten frames before it. The flamethrower's flame at a crowd: the frame with the flame on over
/// the same frame with the collisions off. With "--json FILE": grenadeFrameRatio (the costlier frame
/// over the median before it, median of the runs), grenadeExtraMs, flameCollisionMs. BZ and BC in the environment change the number of zombies
/// and crates around the grenade (to see what each costs).
/// </summary>
public sealed class BlastBench : IBenchmark
{
    public string Name => "blast";

    public void Run(string[] args)
    {
        Hordefall.Game.Content.Sounds.SoundLibrary.RegisterAllNow();
        // The warm run goes through the whole path once, so that the timed runs don't carry
        // first-call compilation.
        Grenade(warm: true);
        Console.WriteLine("run   before ms (median)   blast frame ms   costliest of the next 5 ms   extra ms (blast, next)   zombies killed   props broken");
        var extras = new List<double>();
        var ratios = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var (before, blast, next, killed, broken) = Grenade(warm: false);
            extras.Add(Math.Max(blast, next) - before);
            // A run without a usable blast returns zeros; the floor of 1e-9 makes its ratio 0
            // instead of NaN, which has no sensible place in a sorted list.
            ratios.Add(Math.Max(blast, next) / Math.Max(before, 1e-9));
            Console.WriteLine($"{i,3}   {before,18:0.000}   {blast,14:0.000}   {next,26:0.000}   {blast - before,10:0.000}, {next - before,8:0.000}   {killed,14}   {broken,12}");
        }
        // Sorting puts the median in the middle: with five runs Count / 2 is 2, the third
        // smallest. The ends of the sorted ratios are the printed range.
        extras.Sort();
        ratios.Sort();
        Console.WriteLine($"median extra of the costlier frame: {extras[extras.Count / 2]:0.000} ms (target under 2 ms)");
        Console.WriteLine($"the costlier frame over the frames before it: {ratios[ratios.Count / 2]:0.00}x (median of {ratios.Count}; {ratios[0]:0.00} to {ratios[^1]:0.00}; target under 1.3x)");
        BenchJson.Set("grenadeExtraMs", BenchJson.Round(extras[extras.Count / 2]));
        BenchJson.Set("grenadeFrameRatio", BenchJson.Round(ratios[ratios.Count / 2]));

        Flame(60);
        var (off, bare, on, particles, reported) = Flame(300);
        Console.WriteLine($"flame off {off:0.000} ms/frame; on without collisions {bare:0.000}; on with collisions {on:0.000} ms/frame");
        // The bare run has the flame's particles alive too, so the difference leaves the
        // collisions and not the particles' own update.
        Console.WriteLine($"the flame's particle collisions cost {on - bare:0.000} ms a frame ({particles} particles alive, {reported} zombie parts touched; target under 0.5 ms)");
        BenchJson.Set("flameCollisionMs", BenchJson.Round(on - bare));
    }

    static GameHost Host(string scene, Action build)
    {
        Scenes.ResetAll();
        Layers.Reset();
        var host = new GameHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-blast") });
        Scenes.Register(scene, _ =>
        {
            PlayerTemplates.RegisterAll();
            ZombieTemplates.RegisterAll();
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which
            // the zombies are placed.
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200f, 1f, 200f));
            build();
        });
        host.StartScene = scene;
        host.Start();
        return host;
    }

    static (double Before, double Blast, double Next, int Killed, int Broken) Grenade(bool warm)
    {
        var zombies = new List<ZombieManager>();
        int broken = 0;
        void Count(BreakableProp _) => broken++;
        var host = Host("blast-bench", () =>
        {
            int nz = int.Parse(Environment.GetEnvironmentVariable("BZ") ?? "10", System.Globalization.CultureInfo.InvariantCulture), nc = int.Parse(Environment.GetEnvironmentVariable("BC") ?? "30", System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < nz; i++)
            {
                // The default ten zombies stand 36 degrees apart on a circle of radius 5, and 57.3
                // turns radians into degrees for Euler. Number 5 gets half a turn and stands at
                // about (-5, 0, 0).
                float a = i * MathF.Tau / 10f;
                var z = Templates.Create(ZombieTemplates.Names[i % 4], new Vector3(MathF.Cos(a) * 5f, 0f, MathF.Sin(a) * 5f), MathUtil.Euler(0f, -a * 57.3f, 0f))!;
                zombies.Add(z.GetComponent<ZombieManager>()!);
            }
            for (int i = 0; i < nc; i++)
            {
                float a = i * MathF.Tau / 30f + 0.1f;
                float r = 2.5f + (i % 3) * 1.6f;
                Templates.Create(ExplosivesTemplates.BreakableCrate, new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r), Quaternion.Identity);
            }
        });
        host.RunFrames(120);
        var grenade = Templates.Create(PlayerTemplates.GrenadeName, new Vector3(0f, 0.1f, 0f), Quaternion.Identity)!;
        // A kinematic body is not moved by forces, so the charge stays at the centre of the rings
        // until it goes off.
        grenade.GetComponent<Rigidbody>()!.IsKinematic = true;
        var charge = grenade.GetComponent<GrenadeExplosion>()!;
        // The event is static: the handler goes on after the settling frames, so earlier breaks
        // don't count, and comes off after the loop, so other runs don't count into this one.
        BreakableProp.Broke += Count;
        var times = new List<double>();
        int blastIndex = -1;
        var sw = new Stopwatch();
        // Runs until five frames after the blast: with the blast at 50 the last frame is 55.
        // Without a blast it gives up after 400 frames.
        for (int f = 0; f < 400 && (blastIndex < 0 || f < blastIndex + 6); f++)
        {
            sw.Restart();
            host.RunFrames(1);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (blastIndex < 0 && charge.hasBlasted) blastIndex = f;
        }
        BreakableProp.Broke -= Count;
        int killed = zombies.Count(z => z.isDead);
        host.Dispose();
        // This covers -1 as well, when no blast was seen. From 11 on there are ten earlier frames
        // without frame 0, the one right after the grenade was made: for 11 the range is 1 to 10.
        if (warm || blastIndex < 11) return (0, 0, 0, killed, broken);
        var before = times.GetRange(blastIndex - 10, 10).OrderBy(t => t).ToList();
        return ((before[4] + before[5]) / 2, times[blastIndex], times.Skip(blastIndex + 1).Take(5).Max(), killed, broken);
    }

    static (double Off, double Bare, double On, int Particles, int Reported) Flame(int frames)
    {
        Hordefall.Engine.Rendering.ParticleSystem? ps = null;
        var host = Host("flame-bench", () =>
        {
            // Already burning: the touches cost their collisions only, not a zombie catching fire.
            for (int i = 0; i < 10; i++)
                Templates.Create(ZombieTemplates.Names[i % 4], new Vector3((i % 5 - 2) * 0.9f, 0f, 3f + (i / 5) * 1.5f), MathUtil.Euler(0f, 180f, 0f))!
                    .GetComponent<ZombieManager>()!.notOnFire = false;
            var nozzle = SceneObject.Create("Nozzle", new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
            ps = BlastEffects.Flame(nozzle.Transform);
            ps.SceneObject.AddComponent<ParticleCollision>(c => { c.CollidesWith = ExplosivesFlamer.FlameMask; c.Radius = 0f; });
        });
        host.RunFrames(60);
        double Time()
        {
            var sw = Stopwatch.StartNew();
            host.RunFrames(frames);
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        double off = Time();
        var collision = ps!.GetComponent<ParticleCollision>()!;
        // The collisions go off before the flame starts, and the 60 frames after Play let the
        // stream build up before it is timed.
        collision.Enabled = false;
        ps.Play();
        host.RunFrames(60);
        double bare = Time();
        var probe = ps.SceneObject.AddComponent<OneRayAStep>();
        host.RunFrames(30);
        double oneRay = Time();
        probe.Enabled = false;
        collision.Enabled = true;
        host.RunFrames(60);
        double on = Time();
        int count = ps.ParticleCount, reported = collision.ReportedCount;
        host.Dispose();
        Console.WriteLine($"(one ray a physics step, the flame's collisions off: {oneRay:0.000} ms/frame: the queries' own refresh of the moving zombie parts)");
        return (off, bare, on, count, reported);
    }

    /// <summary>A single ray each physics step: what any query costs when the zombies' parts have moved.</summary>
    sealed class OneRayAStep : Component
    {
        /// <summary>
        /// The hit is thrown away, as the query itself is the cost. The ray runs along +Z, where
        /// the rows of zombies were placed at z = 3 and 4.5.
        /// </summary>
        protected internal override void FixedUpdate() => Physics.Raycast(Transform.Position, Vector3.UnitZ, 10f);
    }
}
