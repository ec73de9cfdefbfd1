/*
 * Two benches for the weapons: one times shots without a window, the other fires guns in a real
 * level and saves pictures. WeaponBench has BuildRange fill a list of guns while its scene loads,
 * warms the effect pools, then times single shots, bare rays and sounds, and sustained fire, each
 * against frames without shots where that applies. WeaponShots runs Range once per sector; Range
 * drives a real character through its input, then hands the weapon left in hand to Impacts for
 * close views of the hits. Both change process-wide state (the scene registry, Clock.TimeScale),
 * so they reset the scenes before and after and put the time scale back to 1. Each host gets its
 * own data folder under the temp directory, deleted at the end of a full run.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.Sounds;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;

namespace Hordefall.Bench;

/// <summary>
/// The cost of one shot (ray, hit routing, effects from the pool) and what a frame of four characters
/// holding the automatic gun's trigger allocates per shot once the pools are warm. Headless.
/// </summary>
public sealed class WeaponBench : IBenchmark
{
    public string Name => "weapons";

    public void Run(string[] args)
    {
        // An argument that does not parse or is not positive leaves the count as it was; among
        // several valid ones the last wins.
        int shots = 20000;
        foreach (var a in args)
            if (a.StartsWith("shots=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(6), out int n) && n > 0) shots = n;

        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        using var host = StandardModules.CreateHost(new HostOptions { Headless = true, DataDir = dir, Scene = "weapon_bench" });
        SoundLibrary.RegisterAllNow();
        PlayerTemplates.RegisterAll();
        var guns = new List<GunShootingBase>();
        // The list is still empty here: the lambda fills it when the host loads the scene, so guns
        // may be read only after the host has started.
        Scenes.Register("weapon_bench", _ => BuildRange(guns));
        host.Start();
        host.RunFrames(5);
        foreach (var g in guns) g.SceneObject.SetActive(true);
        host.RunFrames(5);

        // 1. One shot, called directly once a frame (sound, lure, ray, routing to the wall, pooled
        //    effects), against the same frames without the shot. Effects live up to 10 s, so the
        //    warm-up runs long enough for the pools to reach their steady size.
        var gun = guns[0];
        // At 1/60 s a frame, 1500 frames are 25 s, well past the 10 s an effect can live, so old
        // effects return to the pool while new ones are taken.
        for (int i = 0; i < 1500; i++) { gun.PlayShootSound(); gun.ShootCast(); host.RunFrame(); }
        double withShot = double.MaxValue, without = double.MaxValue;
        long allocated = 0;
        // The default 20000 shots give 2000 frames; below 5000 shots the floor of 500 holds, so
        // the average does not rest on a handful of frames.
        int frames = Math.Max(500, shots / 10);
        // Each side keeps its fastest of three passes, which drops passes disturbed by other work
        // on the machine. The byte count is not a minimum: it is that of the last, warmest pass.
        for (int rep = 0; rep < 3; rep++)
        {
            var w = Stopwatch.StartNew();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) { gun.PlayShootSound(); gun.ShootCast(); host.RunFrame(); }
            allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            withShot = Math.Min(withShot, w.Elapsed.TotalMilliseconds);
            w.Restart();
            for (int i = 0; i < frames; i++) host.RunFrame();
            without = Math.Min(without, w.Elapsed.TotalMilliseconds);
        }
        // The frame's own cost cancels out: 130 ms with shots against 100 ms without, over 2000
        // frames, gives 30 * 1000 / 2000 = 15 us a shot.
        double us = (withShot - without) * 1000.0 / frames;

        // 2. The parts alone, many at once: the ray, the sound and lure.
        var muzzle = gun.raycasterBullets!;
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No frame runs inside this loop, so the scene stands still and the same ray is repeated;
        // the time is that of the query and the loop alone.
        for (int i = 0; i < shots; i++) Physics.Raycast(muzzle.Position, muzzle.Forward, out _, 300f, gun.lmask, QueryTriggers.Ignore);
        double rayUs = watch.Elapsed.TotalMilliseconds * 1000.0 / shots;
        long rayAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Restart();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < shots; i++) gun.PlayShootSound();
        double soundUs = watch.Elapsed.TotalMilliseconds * 1000.0 / shots;
        long soundAlloc = GC.GetAllocatedBytesForCurrentThread() - before;

        // The floor under the ray time only keeps the ratio from dividing by zero.
        Console.WriteLine($"  one shot (sound, lure, ray, routing, effects): {us:F2} us (target < 50); ray alone {rayUs:F2} us, sound and lure {soundUs:F2} us; shot / ray {us / Math.Max(rayUs, 1e-3):F0}");
        // Unlike the time above, the bytes per shot are not reduced by those of an idle frame,
        // hence "with its frame".
        Console.WriteLine($"  allocated per shot, warm: {allocated / (double)frames:F1} bytes with its frame; ray {rayAlloc / (double)shots:F1}, sound {soundAlloc / (double)shots:F1}");

        // 3. Four characters holding the automatic gun's trigger for 20 s, frames of 1/60 s.
        foreach (var g in guns) g.zInput!.updateButton("Fire1", true);
        // 900 frames are 15 s of fire, again longer than an effect lives, so the measured stretch
        // starts with warm pools.
        host.RunFrames(900);
        int firedBefore = guns.Sum(g => g.shotsFired);
        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        host.RunFrames(1200);
        double frameMs = watch.Elapsed.TotalMilliseconds / 1200.0;
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A difference, because the counters already hold the shots of the warm-up.
        int fired = guns.Sum(g => g.shotsFired) - firedBefore;
        foreach (var g in guns) g.zInput!.updateButton("Fire1", false);
        // One second for the guns to come to rest before the idle frames are timed.
        host.RunFrames(60);
        watch.Restart();
        host.RunFrames(1200);
        double idleMs = watch.Elapsed.TotalMilliseconds / 1200.0;
        // Total extra time divided by shots: 0.5 ms firing against 0.3 ms idle with 2400 shots
        // gives 0.2 * 1000 * 1200 / 2400 = 100 us. With no shot fired the divisor is 1.
        Console.WriteLine($"  four automatic guns firing: {fired} shots in 1200 frames, {frameMs * 1000:F0} us/frame against {idleMs * 1000:F0} idle ({(frameMs - idleMs) * 1000.0 * 1200 / Math.Max(1, fired):F1} us per shot)");
        Console.WriteLine($"  allocated while firing (warm): {allocated} bytes, {allocated / (double)Math.Max(1, fired):F2} per shot (idle frames: see the line above); effects built in all {EffectPool.Built}");
        Scenes.ResetAll();
        // A folder that cannot be removed is left behind rather than failing the bench; its unique
        // name keeps it out of the way of later runs.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Ground, a concrete wall 15 m away, four bare shooters with the minigun (bots: they never run dry).</summary>
    static void BuildRange(List<GunShootingBase> guns)
    {
        var cam = SceneObject.Create("Main Camera", new Vector3(0, 3, -6), Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // Centred at -0.25 with a height of 0.5, the ground has its top at y = 0, where the
        // shooters stand.
        var ground = Box("Ground", new Vector3(0, -0.25f, 0), new Vector3(100, 0.5f, 100));
        ground.AddComponent<MaterialType>(m => m.TypeOfMaterial = MaterialType.MaterialTypeEnum.Dirt);
        var wall = Box("Wall", new Vector3(0, 2, 15), new Vector3(40, 4, 0.5f));
        wall.AddComponent<MaterialType>(m => m.TypeOfMaterial = MaterialType.MaterialTypeEnum.Concrete);
        for (int i = 0; i < 4; i++)
        {
            var root = new SceneObject("Shooter" + i) { Tag = "Player", Layer = Layers.Player };
            // The shooters stand at x = -6, -2, 2 and 6, well within the wall, which spans -20 to
            // 20.
            root.Transform.Position = new Vector3(-6 + 4 * i, 0, 0);
            var input = root.AddComponent<ZPlayerInput>();
            input.isAI = true;
            new SceneObject("HUD", root.Transform).AddComponent<HUDProcessing>();
            var aim = new SceneObject("AimTarget", root.Transform).Transform;
            // This lies inside the wall, whose depth runs from z = 14.75 to 15.25, so a line from
            // the gun to the target meets the wall's face.
            aim.LocalPosition = new Vector3(0, 1.5f, 15f);
            var holder = new SceneObject("Holder", root.Transform).Transform;
            holder.LocalPosition = new Vector3(0.3f, 1.3f, 0.3f);
            var w = WeaponTemplates.BuildWeapon(WeaponTemplates.Rows[1], 1, holder, aim);
            guns.Add(w.GetComponent<GunShootingBase>()!);
        }
    }

    static SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        var o = SceneObject.Create(name, center, Quaternion.Identity);
        // The size is carried by the scale alone: cube and collider get no dimensions of their
        // own, so the drawn and the solid box stay the same.
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, PrimitiveShape.Cube, new Color(0.5f, 0.5f, 0.5f));
        o.AddComponent<BoxCollider>();
        return o;
    }
}

/// <summary>
/// Window screenshots of the weapons in a level: every weapon fired at a wall, a crate and the ground
/// of map1 (side view and third-person), caught at the shot. Folder "out=DIR" (default docs/screenshots).
/// </summary>
public sealed class WeaponShots : IBenchmark
{
    public string Name => "weapon_shots";
    public bool NeedsWindow => true;

    public void Run(string[] args)
    {
        string outDir = args.FirstOrDefault(a => a.StartsWith("out=", StringComparison.Ordinal))?[4..] ?? "docs/screenshots";
        Directory.CreateDirectory(outDir);
        // Each call boots a fresh host and covers its own weapons and impact targets, so the two
        // sectors together make the full set.
        Range("map1", 0, outDir);
        Range("map1", 1, outDir);
    }

    static void Range(string map, int sector, string outDir, bool closeUps = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-shots-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        var options = new HostOptions { DataDir = dir, Scene = map, Vsync = false };
        options.Extra["sector"] = sector.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var host = StandardModules.CreateHost(options);
        Hordefall.Game.GameSetup.Register(host);
        host.Start();
        if (RenderModule.Current is not { } render || !RenderModule.WindowOpen)
        {
            Console.WriteLine("  no window; skipped");
            return;
        }
        // Waits for the level and a ready character together, as the lines below use both without
        // further checks; after 600 frames the sector is given up.
        if (!host.RunUntil(() => Scenes.Active.Name == map && Scenes.Active.FindComponent<PlayerMovement>() is { isReady: true }, 600))
        {
            Console.WriteLine($"  {map} sector {sector}: no character appeared");
            return;
        }
        var pm = Scenes.Active.FindComponent<PlayerMovement>()!;
        var wm = pm.GetComponent<WeaponManager>()!;
        // Close the help and the objective window, which holds the level, as a player does.
        host.RunUntil(() => HUDProcessing.Current is { objectiveHolding: true }, 120);
        // The wait before this may run out without the objective window having appeared; both
        // calls are made regardless, if there is a HUD.
        HUDProcessing.Current?.CloseHelp();
        HUDProcessing.Current?.CloseObjectives();
        host.RunFrames(90);
        string[] shots = sector == 0 ? ["pistole", "rifle", "shotgun", "sniper"] : ["minigun", "pp90", "desert", "shotgun"];
        foreach (var name in shots)
        {
            // Each name must be in the weapon table: an unknown one gives -1, and indexing the
            // rows with it throws.
            int row = WeaponTemplates.Rows.ToList().FindIndex(s => s.Name == name);
            if (wm.RowInSlot(WeaponTemplates.Rows[row].Slot) != row) wm.MSG_WeaponPicked(name, row);
            host.RunFrames(100);
            var gun = wm.weapons[row].GetComponent<GunShootingBase>()!;
            int fired = gun.shotsFired;
            pm.zInput.updateButton("Fire1", true);
            // The counter, not a fixed number of frames, marks the moment of the shot; the limit
            // of 60 keeps a gun that does not fire from hanging the run.
            host.RunUntil(() => gun.shotsFired > fired, 60);
            host.RunFrames(gun is PP90Shooting ? 20 : 0);
            string file = $"weapons_{map}_{sector}.png";
            // One picture per sector: the shotgun in sector 0, the minigun in sector 1. The sector
            // test keeps sector 1's shotgun from overwriting the minigun's file.
            if (name is "shotgun" && sector == 0 || name is "minigun")
            {
                // Slowed game time: the windowed frame is long, the tracers and flashes short.
                Clock.TimeScale = 0.04f;
                int now = gun.shotsFired;
                // A PP90Shooting gun is caught at its next shot; for other guns the condition
                // holds from the start, since their shot has just been fired.
                host.RunUntil(() => gun.shotsFired > now || gun is not PP90Shooting, 30);
                render.SaveScreenshot(Path.Combine(outDir, file));
                host.RunFrames(1);
                Clock.TimeScale = 1f;
            }
            // The "or" patterns bind tighter than the &&, so closeUps governs all four names.
            if (closeUps && name is "rifle" or "sniper" or "minigun" or "desert")
            {
                // Beside the character, looking at the gun in its hands.
                pm.sfxInProgress = true;
                var body = pm.animatorObj;
                var cam = Camera.Main!.Transform;
                // 1.6 m to the right of the body, 0.45 m ahead of the point looked at and 0.25 m
                // above it.
                cam.Position = body.Position + body.Right * 1.6f + body.Up * 1.55f + body.Forward * 0.9f;
                cam.LookAt(body.Position + body.Up * 1.3f + body.Forward * 0.45f);
                host.RunFrames(gun is PP90Shooting ? 3 : 1);
                // Letting go and pressing again gives guns that need a fresh pull a second shot; a
                // PP90Shooting gun gets no frame in between.
                pm.zInput.updateButton("Fire1", false);
                host.RunFrames(gun is PP90Shooting ? 0 : 20);
                pm.zInput.updateButton("Fire1", true);
                // Waits for at least two shots since the baseline, the first having been spent
                // before the camera was placed.
                host.RunUntil(() => gun.shotsFired > fired + 1, 90);
                // Placed again because the body may have moved during the frames since.
                cam.Position = body.Position + body.Right * 1.6f + body.Up * 1.55f + body.Forward * 0.9f;
                cam.LookAt(body.Position + body.Up * 1.3f + body.Forward * 0.45f);
                render.SaveScreenshot(Path.Combine(outDir, $"weapons_{name}_close.png"));
                host.RunFrames(1);
                pm.sfxInProgress = false;
            }
            pm.zInput.updateButton("Fire1", false);
            host.RunFrames(40);
            Console.WriteLine($"  {name}: {gun.shotsFired - fired} shots, {gun.ih?.sceneryHits} scenery hits, clip {gun.currentAmmo}");
        }
        Impacts(host, render, pm, wm, outDir, sector == 0 ? ["Walls", "Body"] : ["Crate", "Ground"]);
        Scenes.ResetAll();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A few shots at the nearest block of each name, seen from close by the impact.</summary>
    static void Impacts(GameHost host, RenderModule render, PlayerMovement pm, WeaponManager wm, string outDir, string[] targets)
    {
        var gun = wm.WeaponInHand?.GetComponent<GunShootingBase>();
        if (gun == null || gun.aimTarget == null) return;
        var from = pm.animatorObj.Position + Vector3.UnitY * 1.4f;
        foreach (var name in targets)
        {
            var target = Scenes.Active.AllObjects().Where(o => o.Name == name && o.GetComponent<MaterialType>() != null)
                .OrderBy(o => Vector3.Distance(o.Transform.Position, from)).FirstOrDefault();
            if (target == null) continue;
            // The ground is one large block whose centre may be far off, so a point 6 m ahead of
            // the character is aimed at instead.
            var point = name == "Ground" ? pm.animatorObj.Position + pm.animatorObj.Forward * 6f : target.Transform.Position;
            if (name == "Walls") point.Y = 1.5f;
            var kind = target.GetComponent<MaterialType>()?.TypeOfMaterial.ToString() ?? "none";
            // A windowed frame here can take a good part of a second: slow the game down so the
            // screenshot catches the effects a moment after the hits.
            Clock.TimeScale = 0.04f;
            for (int i = 0; i < 4; i++)
            {
                // The four aim points zigzag, (0, 0), (0.15, 0.1), (0.30, 0) and (0.45, 0.1), so
                // the marks do not cover each other. No frame runs between the shots, so their
                // effects start together.
                gun.aimTarget.Position = point + new Vector3(0.15f * i, 0.1f * (i % 2), 0f);
                gun.PlayShootSound();
                gun.ShootCast();
            }
            // Read after the loop, so the camera frames the last of the four hits.
            var hit = gun.rHit;
            // Between the shooter and the hit (the shooter saw it), a little to the side and above.
            var back = MathUtil.NormalizedOrZero(from - hit.Point);
            var side = Vector3.Normalize(Vector3.Cross(back, Vector3.UnitY));
            pm.sfxInProgress = true;
            var cam = Camera.Main!.Transform;
            cam.Position = hit.Point + back * 1.5f + side * 0.5f + Vector3.UnitY * 0.35f;
            cam.LookAt(hit.Point);
            // At a time scale of 0.04 a frame of half a second advances the game by at most 0.02
            // s, so even five keep the effects young.
            host.RunFrames(name == "Body" ? 2 : 5);
            string file = $"weapons_impact_{name.ToLowerInvariant()}.png";
            render.SaveScreenshot(Path.Combine(outDir, file));
            host.RunFrames(1);
            pm.sfxInProgress = false;
            Clock.TimeScale = 1f;
            // Counts the whole scene, so particles still alive from an earlier target are
            // included. The line printed next names the object really hit, which can differ from
            // the target whose material it shows.
            int particles = Scenes.Active.AllObjects().Where(o => o.Name.StartsWith("Impact_", StringComparison.Ordinal))
                .SelectMany(o => o.GetComponentsInChildren<ParticleSystem>()).Sum(p => p.ParticleCount);
            Console.WriteLine($"  {file}: {hit.SceneObject?.Name} ({kind}) at {hit.Point}, {particles} impact particles alive");
        }
    }
}
