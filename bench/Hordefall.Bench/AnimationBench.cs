/*
 * Times the animation step on a headless host or, with the argument "shot", draws the rigs in a
 * window and saves PNG pictures. Both paths take their state machines from DemoControllers, so the
 * parameter and state names used as strings must match those declared there. For each row, Measure
 * builds a new scene, drives the parameters and calls the animation system directly, which keeps
 * the rest of a frame out of the timed figure. The picture path registers a scene whose builder
 * hands back the camera, then moves that camera between chosen frame numbers. Scenes is shared
 * global state, so each path resets it before building.
 */
using Hordefall.Game.Content.Zombies;
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Game.Content.Animators;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Bench;

/// <summary>
/// Animators updating per frame: 4 soldiers (four layers, 2D locomotion, IK pass) and 10, 50, 200
/// zombies (state machine with blends and transitions). Prints microseconds per animator and
/// milliseconds per frame. With the argument "shot" (under a display) it saves pictures of the rigs.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    public string Name => "anim";

    public void Run(string[] args)
    {
        if (args.Contains("shot"))
        {
            AnimationShots.Run(args);
            return;
        }
        Measure(4, 50, 300); // JIT warm-up, not printed
        Console.WriteLine("characters  zombies   ms/frame   us/animator   bytes/frame");
        // The row without zombies gives the four soldiers' cost alone; subtract it from a later
        // row to see what the zombies add.
        foreach (int zombies in new[] { 0, 10, 50, 200 })
        {
            var (ms, us, bytes) = Measure(4, zombies, 600);
            Console.WriteLine($"{4,10}  {zombies,7}   {ms,8:0.000}   {us,11:0.00}   {bytes,11:0}");
        }
    }

    /// <summary>
    /// Returns means over the timed frames, not medians, so one slow step raises the result. Us
    /// divides by soldiers plus zombies: 1.5 ms with 4 + 50 animators is 1500 / 54, about 27.8 us.
    /// </summary>
    static (double Ms, double Us, double Bytes) Measure(int characters, int zombies, int frames)
    {
        Scenes.ResetAll();
        var host = new GameHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-anim") });
        host.Start();
        var player = DemoControllers.Soldier();
        var zombie = DemoControllers.Zombie();
        var soldiers = new List<Animator>();
        var zs = new List<Animator>();
        for (int i = 0; i < characters; i++)
        {
            var body = new SceneObject("Soldier" + i);
            body.Transform.Position = new Vector3(i * 2f, 0, 0);
            BoneBuilder.Humanoid(body.Transform);
            soldiers.Add(body.AddComponent<Animator>(a => a.Controller = player));
            // Any value in ANIM_NOIK leaves this component off while the controller's IKPass flags
            // stay on, so two runs show what setting the hand goal costs.
            if (Environment.GetEnvironmentVariable("ANIM_NOIK") == null) body.AddComponent<LeftHandOnRifle>();
        }
        // The fixed seed gives the same zombie positions in each run, so the runs can be compared.
        var rng = new Random(7);
        for (int i = 0; i < zombies; i++)
        {
            var body = new SceneObject("Zombie" + i);
            body.Transform.Position = new Vector3(rng.NextSingle() * 40f, 0, 10f + rng.NextSingle() * 40f);
            ZombieBody.Build(body, ZombieLook.Man);
            var a = body.AddComponent<Animator>(x => x.Controller = zombie);
            // Speed and Sprint follow different cycles to spread the zombies over Idle, Walk and
            // Run. Zombie 1 gets Speed 1 with Sprint and ends in Run; zombie 16 gets Speed 0 with
            // Sprint and stays in Idle, because only Walk leads to Run.
            a.SetFloat("Speed", i % 4 == 0 ? 0f : 1f);
            a.SetBool("Sprint", i % 5 == 1);
            zs.Add(a);
        }
        var system = Scenes.Active.GetOrAddSystem<AnimationSystem>();
        float dt = 1f / 60f;
        // Sets this frame's parameters from the frame number alone, so each loop that restarts at
        // 0 replays the same input. The different sine and cosine rates keep the move point
        // wandering through the 2D tree, so its blend changes from frame to frame.
        void Drive(int f)
        {
            float tt = f * dt;
            foreach (var s in soldiers)
            {
                s.SetFloat("Horizontal", MathF.Sin(tt * 0.7f), 0.15f, dt);
                s.SetFloat("Vertical", MathF.Cos(tt * 0.5f), 0.15f, dt);
                s.SetFloat("VerAimAngle", 20f * MathF.Sin(tt), 0.05f, dt);
                s.SetFloat("HorAimAngleFake", 10f * MathF.Cos(tt), 0.15f, dt);
            }
            // Each 90 frames (1.5 s) every seventh zombie flips Attack: on at frame 0, off at 90,
            // on at 180. This keeps transitions running during the measurement.
            if (f % 90 == 0)
                for (int i = 0; i < zs.Count; i += 7) zs[i].SetBool("Attack", (f / 90) % 2 == 0);
        }
        // Warm up long enough for the JIT's optimized tier to take over.
        for (int f = 0; f < 120; f++) { Drive(f); host.RunFrame(); }
        for (int f = 0; f < 1500; f++) { Drive(f); system.AnimationStep(dt); }
        // The runtime recompiles hot methods on a background thread; the pause gives it time to
        // finish, and the 300 steps after it run before anything is timed.
        Thread.Sleep(300);
        for (int f = 0; f < 300; f++) { Drive(f); system.AnimationStep(dt); }
        var sw = new Stopwatch();
        // Bytes are counted over the whole loop, Drive included, while the watch runs only around
        // the step. Allocations made on other threads do not show here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            Drive(f);
            sw.Start();
            system.AnimationStep(dt);
            sw.Stop();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Dispose();
        Scenes.ResetAll();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        return (ms, ms * 1000.0 / (characters + zombies), (double)allocated / frames);
    }

    sealed class LeftHandOnRifle : Component
    {
        Animator? animator;
        protected internal override void OnAnimatorIK(int layerIndex)
        {
            // Soldier() turns IKPass on for layers 0 and 1; this guard makes only the base layer's
            // pass set the goal.
            if (layerIndex != 0) return;
            animator ??= GetComponent<Animator>();
            if (animator == null) return;
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            // The grip point is fixed in the body's own space and turned into a world position on
            // each pass, so it follows the body. A body at (2, 0, 0) without turn or scale gets
            // (2.05, 1.3, 0.45).
            animator.SetIKPosition(AvatarIKGoal.LeftHand, Transform.TransformPoint(new Vector3(0.05f, 1.3f, 0.45f)));
        }
    }
}

/// <summary>Controllers shaped like the game's: the soldier's four layers and the zombie's states.</summary>
static class DemoControllers
{
    public static AnimatorController Soldier()
    {
        var c = new AnimatorController("soldier")
            .AddFloat("Horizontal").AddFloat("Vertical").AddFloat("InputMagnitude").AddFloat("HorAimAngleFake").AddFloat("VerAimAngle")
            .AddBool("IsFalling").AddBool("IsGrenade").AddBool("IsHit1").AddTrigger("IsMelee").AddTrigger("SprintEnd");
        // Base must stay the first layer added, since LeftHandOnRifle tests for index 0.
        var b = c.AddLayer("Base");
        b.IKPass = true;
        // The walk clips sit at distance 0.2 from the centre and the run clips at 1, so a Vertical
        // of 0.6 lies midway between walking and running forward.
        var loco = b.AddState("Locomotion", new BlendTree("Locomotion", BlendTreeType.FreeformDirectional2D, "Horizontal", "Vertical")
            .Add(HumanoidClips.Idle, 0, 0)
            .Add(HumanoidClips.WalkForward, 0, 0.2f).Add(HumanoidClips.WalkBack, 0, -0.2f).Add(HumanoidClips.WalkLeft, -0.2f, 0).Add(HumanoidClips.WalkRight, 0.2f, 0)
            .Add(HumanoidClips.RunForward, 0, 1).Add(HumanoidClips.RunBack, 0, -1).Add(HumanoidClips.RunLeft, -1, 0).Add(HumanoidClips.RunRight, 1, 0));
        // No transition leads into SprintLoop or Rifle_FallingLoop. They are entered with
        // Animator.Play, as Build does for SprintLoop, and the transitions here only lead back
        // out.
        var sprint = b.AddState("SprintLoop", HumanoidClips.Sprint);
        sprint.AddTransition(loco, 0.3f).If("SprintEnd");
        var fall = b.AddState("Rifle_FallingLoop", HumanoidClips.FallLoop);
        fall.AddTransition(loco, 0.2f).IfNot("IsFalling");
        var kick = b.AddState("Kick", HumanoidClips.Kick);
        b.AddAnyStateTransition(kick, 0.1f).If("IsMelee");
        kick.AddTransition(loco, 0.2f, true, 0.9f);
        var throwing = b.AddState("GrenadeThrow", HumanoidClips.GrenadeThrow);
        // IsGrenade is a bool, not a trigger, so while it stays true Locomotion goes into the
        // throw again each time the throw has ended.
        loco.AddTransition(throwing, 0.15f).If("IsGrenade");
        throwing.AddTransition(loco, 0.25f, true, 0.95f);
        // Stops after the base layer to show what the other three cost. The parameters are already
        // declared above, so callers can still set the aim angles. The pictures use this
        // controller too and are affected as well.
        if (Environment.GetEnvironmentVariable("ANIM_BASEONLY") != null) return c;
        var up = c.AddLayer("Upper", 1f, BoneMask.UpperBody);
        up.IKPass = true;
        // The outer clips stand at 70 degrees, but Drive asks for at most 20 up or down and 10
        // sideways, so the bench stays in the inner part of this tree.
        up.AddState("Aim", new BlendTree("Aim", BlendTreeType.FreeformCartesian2D, "HorAimAngleFake", "VerAimAngle")
            .Add(HumanoidClips.AimStraight, 0, 0).Add(HumanoidClips.AimUp, 0, 70).Add(HumanoidClips.AimDown, 0, -70)
            .Add(HumanoidClips.AimLeft, -70, 0).Add(HumanoidClips.AimRight, 70, 0));
        var shoot = c.AddLayer("Shoot", 1f, BoneMask.UpperBody, LayerBlending.Additive);
        // No transition leads from Empty to the clip, here or in the Reload layer, so the clips
        // have to be started by state name.
        shoot.AddState("Empty");
        shoot.AddState("Rifle_ShootLoop_Additive", HumanoidClips.RifleShootAdditive);
        var reload = c.AddLayer("Reload", 1f, BoneMask.Arms.With(HumanBone.Chest, HumanBone.Head));
        reload.AddState("Empty");
        reload.AddState("Rifle_Reload_2", HumanoidClips.Reload).AddExitTransition(0.2f, true, 0.95f);
        return c;
    }

    /// <summary>
    /// Run looks only at Sprint: a runner whose Speed drops to 0 keeps running until Sprint clears,
    /// then passes through Walk to Idle.
    /// </summary>
    public static AnimatorController Zombie()
    {
        var c = new AnimatorController("zombie").AddFloat("Speed").AddBool("Sprint").AddBool("Attack").AddFloat("AttackType")
            .AddTrigger("hitFlag").AddFloat("hitRandom");
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", ZombieClips.Idle);
        var walk = l.AddState("Walk", ZombieClips.ShambleWalk);
        var run = l.AddState("Run", ZombieClips.Run);
        var attack = l.AddState("Attack", new BlendTree("Attack", BlendTreeType.Simple1D, "AttackType")
            .Add(ZombieClips.AttackRight, 0).Add(ZombieClips.AttackLeft, 1).Add(ZombieClips.AttackBite, 2));
        // Crawl has no transitions of its own, so it is entered with Play and holds until hitFlag
        // fires. HitFrontal then leads to Idle, not back to Crawl.
        l.AddState("Crawl", ZombieClips.Crawl);
        var hit = l.AddState("HitFrontal", new BlendTree("Hit", BlendTreeType.Simple1D, "hitRandom")
            .Add(ZombieClips.HitStagger, -1).Add(ZombieClips.HitFlinch, 0));
        idle.AddTransition(walk, 0.3f).Greater("Speed", 0.1f);
        walk.AddTransition(idle, 0.3f).Less("Speed", 0.1f);
        walk.AddTransition(run, 0.3f).If("Sprint");
        run.AddTransition(walk, 0.3f).IfNot("Sprint");
        foreach (var s in new[] { idle, walk, run }) s.AddTransition(attack, 0.2f).If("Attack");
        // Attack ends in Idle whichever state it came from, so a runner goes through Idle and Walk
        // again before it reaches Run.
        attack.AddTransition(idle, 0.25f).IfNot("Attack");
        l.AddAnyStateTransition(hit, 0.1f).If("hitFlag");
        hit.AddTransition(idle, 0.2f, true, 0.9f);
        return c;
    }
}

sealed class RagdollAfter : Component
{
    /// <summary>
    /// Whoever adds the component must set this before the fortieth update, which uses it without a
    /// null check.
    /// </summary>
    public ZombieBody Rig = null!;
    int frames;

    protected internal override void Update()
    {
        // Acts once, on the fortieth update; the counter then runs past 40 and each later call
        // returns here.
        if (++frames != 40) return;
        // The Animator is switched off first, so that it does not go on posing the bones that the
        // ragdoll's bodies now move.
        GetComponent<Animator>()!.Enabled = false;
        Rig.Ragdoll.GoLimp();
        // VelocityChange adds the vector to the body's velocity whatever its mass. The index needs
        // a rig with at least ten bodies.
        Rig.Ragdoll.Bodies[9].AddForce(new Vector3(0, 2f, 4f), Hordefall.Engine.Physics.ForceMode.VelocityChange);
    }
}

/// <summary>Pictures of the rigs in motion (profile and three-quarter views), for a person to look at.</summary>
static class AnimationShots
{
    public static void Run(string[] args)
    {
        // The first argument starting with "out=" wins and loses those four characters, so
        // "out=pics" gives "pics"; without one, a folder under the temp path is used.
        string outDir = args.FirstOrDefault(a => a.StartsWith("out=", StringComparison.Ordinal))?[4..] ?? Path.Combine(Path.GetTempPath(), "hordefall-anim-shots");
        Directory.CreateDirectory(outDir);
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-anim-shot");
        Scenes.ResetAll();
        Hordefall.Engine.Rendering.Camera? cam = null;
        // The builder runs when the host loads the scene, and only then is cam set. The later cam!
        // relies on host.Start() having come first.
        Scenes.Register("anim-shot", _ => cam = Build());
        using var host = new GameHost(new HostOptions { DataDir = dir, Vsync = false, Scene = "anim-shot", Width = 1280, Height = 720 });
        var render = new Hordefall.Engine.Rendering.RenderModule();
        host.AddModule(render);
        host.Start();
        if (!Hordefall.Engine.Rendering.RenderModule.WindowOpen) { Console.WriteLine("  no window; skipped"); return; }
        var soldiers = (Eye: new Vector3(0.2f, 1.0f, -6.5f), At: new Vector3(0.2f, 0.9f, -1f));
        var zombies = (Eye: new Vector3(0.7f, 1.1f, 8f), At: new Vector3(0.7f, 0.8f, 2.5f));
        // Frames must ascend, because the loop below only runs forward. The last one leaves the
        // ragdoll about 110 frames to fall after its fortieth update.
        var shots = new (int Frame, string Name, Vector3 Eye, Vector3 At)[]
        {
            (20, "soldiers-a", soldiers.Eye, soldiers.At),
            (25, "soldiers-b", soldiers.Eye, soldiers.At),
            (30, "soldiers-c", soldiers.Eye, soldiers.At),
            (35, "soldiers-d", soldiers.Eye, soldiers.At),
            (50, "zombies-a", zombies.Eye, zombies.At),
            (62, "zombies-b", zombies.Eye, zombies.At),
            (90, "three-quarter", new(7f, 1.7f, -7f), new(0.5f, 0.8f, 0.5f)),
            (150, "ragdoll", new(7.5f, 1.6f, 3f), new(7f, 0.3f, 6f)),
        };
        int frame = 0;
        foreach (var s in shots)
        {
            // Stops one frame short, so that the camera is moved and the picture requested before
            // frame s.Frame runs. For 20, nineteen frames run here and the twentieth below; for
            // 25, four more run here.
            while (frame < s.Frame - 1) { host.RunFrame(); frame++; }
            cam!.Transform.Position = s.Eye;
            cam.Transform.LookAt(s.At);
            render.SaveScreenshot(Path.Combine(outDir, s.Name + ".png"));
            host.RunFrame();
            frame++;
        }
        Console.WriteLine($"  pictures in {outDir}");
    }

    static Hordefall.Engine.Rendering.Camera Build()
    {
        var camObj = SceneObject.Create("Camera", new Vector3(0, 1.3f, -9f), Quaternion.Identity);
        camObj.Tag = Hordefall.Engine.Rendering.Camera.MainCameraTag;
        var cam = camObj.AddComponent<Hordefall.Engine.Rendering.Camera>();
        var sun = SceneObject.Create("Sun", Vector3.Zero, MathUtil.Euler(50, 30, 0));
        sun.AddComponent<Hordefall.Engine.Rendering.Light>(l => { l.Type = Hordefall.Engine.Rendering.LightType.Directional; l.Intensity = 1f; });
        var ground = SceneObject.Create("Ground", Vector3.Zero, Quaternion.Identity);
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        Hordefall.Engine.Rendering.MeshRenderer.Add(ground, Hordefall.Engine.Rendering.PrimitiveShape.Plane, new Color(0.45f, 0.47f, 0.4f));

        var soldier = DemoControllers.Soldier();
        var zombie = DemoControllers.Zombie();
        void Soldier(float x, HumanoidLook look, float h, float v, string? state = null)
        {
            var body = SceneObject.Create("Soldier", new Vector3(x, 0, -1f), MathUtil.Euler(0, 90, 0));
            HumanoidRig.Build(body, look);
            // Without root motion the walking and running clips play on the spot, and the body
            // stays where the cameras point.
            var a = body.AddComponent<Animator>(a => { a.Controller = soldier; a.ApplyRootMotion = false; });
            a.SetFloat("Horizontal", h);
            a.SetFloat("Vertical", v);
            if (state != null) a.Play(state);
        }
        void Zombie(float x, ZombieLook look, float speed, bool sprint, string? state = null)
        {
            var body = SceneObject.Create("Zombie", new Vector3(x, 0, 2.5f), MathUtil.Euler(0, 90, 0));
            ZombieBody.Build(body, look);
            var a = body.AddComponent<Animator>(a => { a.Controller = zombie; a.ApplyRootMotion = false; });
            a.SetFloat("Speed", speed);
            a.SetBool("Sprint", sprint);
            // Attack must be true while that state is played; otherwise the controller's
            // IfNot("Attack") transition would take the zombie back to Idle before its picture.
            a.SetBool("Attack", state == "Attack");
            if (state != null) a.Play(state);
        }
        Soldier(-3f, HumanoidLook.Slim, 0, 0);
        Soldier(-1.5f, HumanoidLook.Medium, 0, 0.2f);
        Soldier(0.5f, HumanoidLook.Heavy, 0, 1f);
        Soldier(2.5f, HumanoidLook.Medium, 0, 0, "SprintLoop");
        Soldier(4.5f, HumanoidLook.Slim, 0, 0, "GrenadeThrow");
        Zombie(-3f, ZombieLook.Man, 0f, false);
        Zombie(-1.5f, ZombieLook.Fat, 1f, false);
        Zombie(0.5f, ZombieLook.Soldier, 1f, true, "Run");
        Zombie(2.5f, ZombieLook.Woman, 0f, false, "Attack");
        Zombie(4.5f, ZombieLook.Man, 1f, false, "Crawl");

        // A zombie that drops as a ragdoll and loses an arm and its lower leg.
        var floor = SceneObject.Create("Floor", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        // The box is 1 high and centred at -0.5, so its top lies at 0, level with the drawn
        // ground, and the limp body lands there.
        floor.AddComponent<Hordefall.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(60, 1, 60));
        var dead = SceneObject.Create("Ragdoll", new Vector3(7f, 0, 6f), MathUtil.Euler(0, -60, 0));
        var rig = ZombieBody.Build(dead, ZombieLook.Soldier);
        dead.AddComponent<Animator>(a => { a.Controller = zombie; a.ApplyRootMotion = false; }).SetFloat("Speed", 1f);
        dead.AddComponent<RagdollAfter>(r => r.Rig = rig);
        return cam;
    }
}
