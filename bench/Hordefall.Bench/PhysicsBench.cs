/*
 * Times physics queries and whole physics steps in a headless host that is shared by all the
 * measurements. Rays times three kinds of query against static boxes; Level then fills a scene
 * with movers, walking bodies and loose capsules, and averages the step times the physics world
 * reports after each frame. Both reset the scenes first and draw their layout from a fixed seed,
 * so the load repeats from run to run. Walker and MoverDriver supply the motion while the host
 * runs frames.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Physics;

namespace Hordefall.Bench;

/// <summary>
/// Ray casts against a level-sized static world, and the physics step of a level with character
/// movers, zombie-like bodies and loose ragdoll pieces at 10, 50 and 200 zombies.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    /// <summary>Walks a zombie's kinematic body round a circle, as its animation and agent would.</summary>
    sealed class Walker : Component
    {
        /// <summary>
        /// Phase is in radians and Speed is along the circle, hence the division by Radius in
        /// Update: speed 2 on radius 4 turns 0.5 rad/s, a lap in about 12.6 s.
        /// </summary>
        public float Phase, Radius = 4f, Speed = 1f;
        Vector3 center;
        /// <summary>
        /// The starting place becomes the centre, so the first Update moves the body 4 units away
        /// from it.
        /// </summary>
        protected internal override void Start() => center = Transform.Position;
        protected internal override void Update()
        {
            Phase += Clock.DeltaTime * Speed / Radius;
            Transform.Position = center + new Vector3(MathF.Cos(Phase), 0, MathF.Sin(Phase)) * Radius;
            // The negated angle keeps local X pointing outward and local Z along the direction of
            // travel.
            Transform.Rotation = MathUtil.Euler(0, -Phase * Mathf.Rad2Deg, 0);
        }
    }

    sealed class MoverDriver : Component
    {
        public CharacterMover Mover = null!;
        public Vector3 Velocity;
        float fall;
        protected internal override void Update()
        {
            // On the ground a constant -1 keeps pressing the mover down; in the air the speed
            // builds up by 9.81 per second, starting from that -1.
            fall = Mover.IsGrounded ? -1f : fall - 9.81f * Clock.DeltaTime;
            // Turns round beyond 60 units from the origin, which keeps the mover on the ground box
            // reaching 100 units each way. Squared lengths save a square root.
            if (Mover.Transform.Position.LengthSquared() > 60f * 60f) Velocity = -Velocity;
            Mover.Move((Velocity + new Vector3(0, fall, 0)) * Clock.DeltaTime);
        }
    }

    public void Run(string[] args)
    {
        // Each frame advances by exactly one fixed step, so frames and physics steps can be
        // counted together in Level.
        var host = new GameHost(new HostOptions { Headless = true, FixedFrameTime = Clock.FixedStep, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-physics") });
        host.Start();
        Rays(host);
        foreach (int zombies in new[] { 10, 50, 200 }) Level(host, zombies);
        host.Dispose();
    }

    /// <summary>
    /// Takes the caller's generator, which the caller goes on using, so an added or reordered draw
    /// here also shifts everything placed afterwards.
    /// </summary>
    static void BuildLevel(int boxes, Random rnd)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
        for (int i = 0; i < boxes; i++)
        {
            var o = new SceneObject("Prop" + i);
            var size = new Vector3(1 + 7 * (float)rnd.NextDouble(), 1 + 5 * (float)rnd.NextDouble(), 1 + 7 * (float)rnd.NextDouble());
            // Half the height puts the box's underside at 0, level with the top of the ground
            // (centre -0.5, height 1). A box 4 high is centred at 2.
            o.Transform.Position = new Vector3(-100 + 200 * (float)rnd.NextDouble(), size.Y / 2, -100 + 200 * (float)rnd.NextDouble());
            o.Transform.Rotation = MathUtil.Euler(0, 360 * (float)rnd.NextDouble(), 0);
            o.AddComponent<BoxCollider>(c => c.Size = size);
        }
    }

    static void Rays(GameHost host)
    {
        Scenes.ResetAll();
        var rnd = new Random(7);
        BuildLevel(400, rnd);
        // Gives the engine two frames to take in the new boxes before the first query.
        host.RunFrames(2);
        const int n = 10_000;
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            origins[i] = new Vector3(-100 + 200 * (float)rnd.NextDouble(), 1.5f, -100 + 200 * (float)rnd.NextDouble());
            float a = (float)(rnd.NextDouble() * Math.Tau);
            // Nearly level rays: the vertical part is at most 0.05 against a horizontal length of
            // 1, so from a height of 1.5 the steepest reaches the ground after about 30 units.
            dirs[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), -0.05f + 0.1f * (float)rnd.NextDouble(), MathF.Sin(a)));
        }
        int hits = 0;
        // Results are dropped; this only gets the query code compiled and running before the clock
        // starts.
        for (int i = 0; i < 1000; i++) Physics.Raycast(origins[i], dirs[i], out _, 100f);   // warm up
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 100f)) hits++;
        // Total milliseconds to microseconds per ray: 25 ms for 10,000 rays is 2.5 us.
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / n;
        var all = new List<RaycastHit>();
        sw.Restart();
        int total = 0;
        // One list serves all the calls, so the timing leaves out allocating a new one per ray;
        // the hits are summed from the return values.
        for (int i = 0; i < n; i++) total += Physics.RaycastAll(origins[i], dirs[i], all, 100f);
        double usAll = sw.Elapsed.TotalMilliseconds * 1000.0 / n;
        var found = new List<Collider>();
        sw.Restart();
        for (int i = 0; i < n; i++) Physics.OverlapSphere(origins[i], 5f, found);
        double usSphere = sw.Elapsed.TotalMilliseconds * 1000.0 / n;
        Console.WriteLine($"  10,000 rays (100 m) over 400 boxes on 200 x 200 m: {us:F2} us per nearest ray ({hits * 100.0 / n:F0}% hit), {usAll:F2} us per ray-all ({total / (double)n:F2} hits), {usSphere:F2} us per 5 m sphere overlap");
    }

    static void Level(GameHost host, int zombies)
    {
        Scenes.ResetAll();
        // The same seed for each zombie count gives identical props, and the first 10 zombies of
        // the larger runs start where those of the smallest do.
        var rnd = new Random(11);
        BuildLevel(100, rnd);
        for (int i = 0; i < 4; i++)
        {
            var body = SceneObject.Create("Player" + i, new Vector3(-20 + 10 * i, 0.05f, -30), Quaternion.Identity);
            body.Layer = Layers.Player;
            var m = body.AddComponent<CharacterMover>();
            body.AddComponent<MoverDriver>(d => { d.Mover = m; d.Velocity = new Vector3(0.5f, 0, 3f); });
        }
        for (int i = 0; i < zombies; i++)
        {
            var root = SceneObject.Create("Zombie" + i, new Vector3(-60 + 120 * (float)rnd.NextDouble(), 0, -60 + 120 * (float)rnd.NextDouble()), Quaternion.Identity);
            // Different phases and speeds of 1, 2 or 3 keep the zombies from moving in lockstep.
            root.AddComponent<Walker>(w => { w.Phase = i; w.Speed = 1f + (i % 3); });
            // Three kinematic parts (legs, torso, head) and the striking hand's trigger, like a living zombie.
            void Part(string name, Vector3 at, float r, float h)
            {
                // A child of the root, so the Walker carries all the parts by moving one
                // transform.
                var p = new SceneObject(name, root.Transform);
                p.Transform.LocalPosition = at;
                p.Layer = Layers.Water;
                p.AddComponent<CapsuleCollider>(c => { c.Radius = r; c.Height = h; });
                p.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.Mass = 10; });
            }
            Part("legs", new Vector3(0, 0.45f, 0), 0.15f, 0.9f);
            Part("torso", new Vector3(0, 1.2f, 0), 0.2f, 0.7f);
            Part("head", new Vector3(0, 1.7f, 0), 0.12f, 0.24f);
            // Only a trigger collider, with no rigidbody of its own, unlike the three parts.
            var hand = new SceneObject("hand", root.Transform);
            hand.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 0.3f);
            hand.Layer = Layers.IgnoreRaycast;
            hand.AddComponent<SphereCollider>(c => { c.Radius = 0.18f; c.IsTrigger = true; });
        }
        for (int i = 0; i < 30; i++)
        {
            // Six columns 2 apart and, by integer division, five layers 1 apart: piece 14 starts
            // at x -1, height 3. The varied rotations make the pieces tumble as they fall.
            var o = SceneObject.Create("Loose" + i, new Vector3(-5 + (i % 6) * 2, 1 + i / 6, 10), MathUtil.Euler(i * 17, i * 31, 0));
            o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.07f; c.Height = 0.45f; });
            o.AddComponent<Rigidbody>(b => b.Mass = 3);
        }
        var world = PhysicsWorld.Of(Scenes.Active)!;
        // Lets the loose pieces drop and the code warm up outside the averages.
        host.RunFrames(100);
        const int frames = 500;
        double sum = 0, worst = 0, solver = 0;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            sum += world.LastStepMilliseconds;
            solver += world.LastSolverMilliseconds;
            // The worst step is kept beside the mean, which would hide a single spike.
            worst = Math.Max(worst, world.LastStepMilliseconds);
        }
        double frameMs = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"  {zombies,3} zombies (x3 kinematic parts + trigger), 4 movers, 30 loose bodies, 100 props: {sum / frames:F3} ms per physics step (solver {solver / frames:F3}, worst {worst:F2}), {frameMs:F3} ms per whole frame incl. movers and walkers");
        // These counters are treated as totals since the world began, so they are divided by 600
        // frames, the 100 settling ones included, while the averages above cover only the 500
        // timed ones.
        Console.WriteLine($"    of which sync {world.ProfileSync / (frames + 100):F3} writeback {world.ProfileWriteback / (frames + 100):F3} contacts {world.ProfileContacts / (frames + 100):F3} triggers {world.ProfileTriggers / (frames + 100):F3}");
    }
}
