/*
 * Times whole game frames without a window, for a scene whose load grows with the number of
 * zombies. Run calls Measure once per size; Measure clears the static scene state, starts a host
 * whose start scene is filled by Build, and divides a timed batch of frames by its length. Build
 * joins the parts: a Walker feeds each character's animator in Update and passes the resulting
 * root motion to its mover in LateUpdate, while a Chaser steers each zombie's NavAgent to the
 * nearest character. Scenes and Layers are shared static state, so the measurements must run one
 * after another.
 */
using Hordefall.Game.Content.Zombies;
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Physics;

namespace Hordefall.Bench;

/// <summary>
/// A level-sized scene as the game runs it, headless: 4 characters on capsule movers driven by
/// root motion, zombies with ragdoll-ready bodies walking to them on the walkable grid, and 30
/// loose bodies. Prints physics + navigation + animation per frame at 10, 50 and 200 zombies.
/// </summary>
public sealed class SimulationBench : IBenchmark
{
    public string Name => "sim";

    sealed class Walker : Component
    {
        public Animator? Animator;
        public CharacterMover? Mover;
        /// <summary>
        /// Seconds of game time since the walker began; it is the phase of the two waves below, so
        /// the path depends on the clock and not on random input.
        /// </summary>
        float t;

        protected internal override void Update()
        {
            if (Animator == null || Mover == null) return;
            t += Clock.DeltaTime;
            // The wave stays between 0.2 and 1.0, so the character keeps going forward at a
            // changing pace and does not stop or back up.
            Animator.SetFloat("Vertical", 0.6f + 0.4f * MathF.Sin(t * 0.3f), 0.15f, Clock.DeltaTime);
            Animator.SetFloat("Horizontal", 0.3f * MathF.Cos(t * 0.5f), 0.15f, Clock.DeltaTime);
            Transform.Rotate(0, 25f * Clock.DeltaTime, 0);
        }

        protected internal override void LateUpdate()
        {
            if (Animator == null || Mover == null) return;
            // The downward part is a fixed 9.81 units per second scaled by the frame time. No fall
            // speed builds up, and it keeps pressing the mover onto the ground.
            Mover.Move(Animator.DeltaPosition + new Vector3(0, -9.81f * Clock.DeltaTime, 0));
        }
    }

    sealed class Chaser : Component
    {
        public NavAgent? Agent;
        public Transform[] Targets = Array.Empty<Transform>();
        /// <summary>
        /// Updates left until the next aim. It starts at 0, so a zombie picks a target in its first
        /// Update.
        /// </summary>
        int next;

        protected internal override void Update()
        {
            // The countdown is last in the condition, so it only runs once an agent and targets
            // exist. From 30 it returns on 29 down to 1 and goes on at 0, which is every 30th
            // Update.
            if (Agent == null || Targets.Length == 0 || --next > 0) return;
            next = 30; // re-aim twice a second, as a zombie's senses do
            Transform best = Targets[0];
            float bestD = float.MaxValue;
            foreach (var t in Targets)
            {
                // Squared distance gives the same nearest target without a square root; on a tie
                // the earlier target stays.
                float d = Vector3.DistanceSquared(t.Position, Transform.Position);
                if (d < bestD) { bestD = d; best = t; }
            }
            Agent.SetDestination(best.Position);
        }
    }

    public void Run(string[] args)
    {
        // The result is thrown away: this pass gets the code compiled and static data loaded
        // before the first printed row.
        Measure(10, 120); // warm-up
        Console.WriteLine("zombies   ms/frame (physics + navigation + animation + components)");
        foreach (int zombies in new[] { 10, 50, 200 })
            Console.WriteLine($"{zombies,7}   {Measure(zombies, 600),8:0.000}");
        Console.WriteLine("target: under 2 ms at 10 zombies (4 characters, 30 loose bodies)");
    }

    static double Measure(int zombies, int frames)
    {
        Scenes.ResetAll();
        Layers.Reset();
        var host = new GameHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-sim") });
        // The scene must be registered before Start, which needs it by name; the lambda carries
        // the zombie count into Build.
        Scenes.Register("sim", _ => Build(zombies));
        host.StartScene = "sim";
        host.Start();
        // Start-up and the first 60 frames, when everything is new and settling, stay out of the
        // timing.
        host.RunFrames(60);
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        host.Dispose();
        Scenes.ResetAll();
        return ms;
    }

    static void Build(int zombies)
    {
        // The fixed seed makes runs comparable. Draw order matters: the props are drawn first and
        // are the same for every size, while the loose bodies come after the zombies, so their
        // places change with the zombie count.
        var rng = new Random(11);
        var ground = new SceneObject("Ground");
        // A box 1 thick centred at -0.5 puts the walking surface at y = 0, the height the other
        // positions count on.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 200));
        for (int i = 0; i < 300; i++)
        {
            var box = new SceneObject("Prop");
            box.Transform.Position = new Vector3(rng.NextSingle() * 180 - 90, 1, rng.NextSingle() * 180 - 90);
            box.AddComponent<BoxCollider>(b => b.Size = new Vector3(1 + rng.NextSingle() * 4, 2, 1 + rng.NextSingle() * 4));
        }

        var soldier = DemoControllers.Soldier();
        var zombie = DemoControllers.Zombie();
        var targets = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var body = new SceneObject("Character" + i) { Layer = Layers.Player };
            body.Transform.Position = new Vector3(i * 3f - 4.5f, 0.05f, -20f);
            HumanoidRig.Build(body, i % 2 == 0 ? HumanoidLook.Medium : HumanoidLook.Heavy);
            // The centre is half the height, so the capsule's foot sits at the object's origin.
            var mover = body.AddComponent<CharacterMover>(m => { m.Radius = 0.35f; m.Height = 1.8f; m.Center = new Vector3(0, 0.9f, 0); });
            // Root motion reaches the character through Walker and its mover, so the animator must
            // not apply it as well, or each step would count twice.
            var animator = body.AddComponent<Animator>(a => { a.Controller = soldier; a.ApplyRootMotion = false; });
            body.AddComponent<Walker>(w => { w.Animator = animator; w.Mover = mover; });
            targets.Add(body.Transform);
        }
        for (int i = 0; i < zombies; i++)
        {
            var body = new SceneObject("Zombie" + i) { Layer = Layers.Enemy };
            // Zombies start at z from 0 to 100 and the characters at z = -20, so each one has at
            // least 20 units to walk.
            body.Transform.Position = new Vector3(rng.NextSingle() * 160 - 80, 0, rng.NextSingle() * 100);
            ZombieBody.Build(body, (i % 4) switch { 0 => ZombieLook.Man, 1 => ZombieLook.Fat, 2 => ZombieLook.Soldier, _ => ZombieLook.Woman });
            var a = body.AddComponent<Animator>(x => x.Controller = zombie);
            a.SetFloat("Speed", 1f);
            var agent = body.AddComponent<NavAgent>(n => { n.Speed = 1.2f; n.Radius = 0.4f; });
            body.AddComponent<Chaser>(c => { c.Agent = agent; c.Targets = targets.ToArray(); });
        }
        for (int i = 0; i < 30; i++)
        {
            var piece = new SceneObject("Loose") { Layer = Layers.Limb };
            piece.Transform.Position = new Vector3(rng.NextSingle() * 20 - 10, 1 + rng.NextSingle() * 3, rng.NextSingle() * 20);
            piece.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.6f, 0.2f));
            piece.AddComponent<Rigidbody>(r => r.Mass = 4f);
        }
    }
}
