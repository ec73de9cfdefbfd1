/*
 * Photographs the HUD in two scripted plays of a level, one lost and one won, and separately times
 * level frames with the HUD on and off. Each play or measurement builds its own host on a fresh
 * temporary folder, starts it, sets a goal, waits until HUDProcessing.Current is ready and then
 * drives the HUD's fields and methods directly. The scene registry and HUDProcessing.GoalSource
 * are static and outlive a host, so a finally block resets both before the next one begins.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;

namespace Hordefall.Bench;

/// <summary>
/// Plays map1 sector 0 in a window as a newcomer would and saves the HUD's screenshots: the
/// objective at the start, the fight (bars over a second character, a hit from the side, a kill),
/// the death and, in a second run, the finish (folder as "out=DIR", default docs/screenshots;
/// "size=WxH" for another window size).
/// </summary>
public sealed class HudShots : IBenchmark
{
    public string Name => "hud_shots";
    public bool NeedsWindow => true;

    public void Run(string[] args)
    {
        string outDir = args.FirstOrDefault(a => a.StartsWith("out=", StringComparison.Ordinal))?[4..] ?? "docs/screenshots";
        var size = args.FirstOrDefault(a => a.StartsWith("size=", StringComparison.Ordinal))?[5..].Split('x');
        // The pattern needs exactly two parts, so "size=1920x1080" gives 1920 and 1080, while a
        // missing argument or "size=1920" falls back to 1280 by 720. Two parts that are not whole
        // numbers throw here.
        int w = size is [var sw, _] ? int.Parse(sw, System.Globalization.CultureInfo.InvariantCulture) : 1280;
        int h = size is [_, var sh] ? int.Parse(sh, System.Globalization.CultureInfo.InvariantCulture) : 720;
        // A non-default size goes into the file names, as in "_1920x1080", so those pictures don't
        // overwrite the default set.
        string suffix = w == 1280 && h == 720 ? "" : $"_{w}x{h}";
        Directory.CreateDirectory(outDir);
        // A play can end only one way, so the loss and the win each need a whole run of their own.
        Play(outDir, suffix, w, h, win: false);
        Play(outDir, suffix, w, h, win: true);
    }

    static void Play(string outDir, string suffix, int w, int h, bool win)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-hudshots-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        var options = new HostOptions { DataDir = dir, Scene = "map1", Vsync = false, Width = w, Height = h };
        options.Extra["sector"] = "0";
        using var host = StandardModules.CreateHost(options);
        Hordefall.Game.GameSetup.Register(host);
        host.Start();
        Prefs.SetInt("FirstTimeLaunch", 1);
        // The play is won at 12 kills: the 7 counted for both runs stay below that, and the
        // winning run adds 5 more.
        HUDProcessing.GoalSource = () => 12;
        try
        {
            if (RenderModule.Current is not { } render || !RenderModule.WindowOpen)
            {
                Console.WriteLine("  no window; skipped");
                return;
            }
            // An early return from here still passes through the finally block, so the static
            // state is reset even when the objective never shows.
            if (!host.RunUntil(() => HUDProcessing.Current is { } c && c.startMenu is { ActiveSelf: true }, 900))
            {
                Console.WriteLine("  map1 sector 0: the objective did not appear");
                return;
            }
            var hud = HUDProcessing.Current!;
            var me = hud.attackHandler!;
            host.RunFrames(10);
            // Both runs open the same way, so only the losing one saves this picture.
            if (!win) Save(host, render, outDir, $"hud_map1_0_objective{suffix}.png");
            hud.CloseObjectives();

            // The fight: a companion ahead with his bars, the gun's rounds, kills on the counter.
            var pm = me.GetComponent<PlayerMovement>()!;
            var ahead = pm.animatorObj.Position + new Vector3(3.5f, 0f, 1.2f);
            var mate = Templates.Create("Mult_MainPlayerLocal_M", ahead, Quaternion.Identity)!;
            mate.GetComponent<ZPlayerInput>()!.isAI = true;
            RunFor(host, 0.5);
            var mateHealth = mate.GetComponent<AttackHandler>()!;
            // Set right before the hit, so the 30 points land on a known armour of 35 whatever the
            // template started with.
            mateHealth.armor = 35f;
            mateHealth.toGetHitByBullet(30f);
            for (int i = 0; i < 7; i++) HUDProcessing.CountZombieKill(38);

            if (!win)
            {
                // Hurt from the left-behind: the damage mark, the blood and lower bars.
                me.armor = 30f;
                // Two equal hits of 44 make 88 in all, well beyond the armour of 30 set above, so
                // more than the armour is affected.
                me.BulletImpact(pm.animatorObj.Position + new Vector3(-6f, 1f, -3f), pm.animatorObj.Position + Vector3.UnitY, me.SceneObject, 44, -Vector3.UnitX);
                me.BulletImpact(pm.animatorObj.Position + new Vector3(-6f, 1f, -3f), pm.animatorObj.Position + Vector3.UnitY, me.SceneObject, 44, -Vector3.UnitX);
                // Waits in game time, because with Vsync off a fixed number of frames would last a
                // different time on each machine.
                RunFor(host, 0.15);
                Save(host, render, outDir, $"hud_map1_0_fighting{suffix}.png");

                // Standing in the restricted area until the count runs out.
                me.EnterDeadzone();
                // The result is not checked: if the count has not come down to 6 within the cap,
                // the picture is taken anyway and the run goes on.
                host.RunUntil(() => me.seconds <= 6, 2000);
                Save(host, render, outDir, $"hud_map1_0_deadzone{suffix}.png");
                host.RunUntil(() => hud.Finished, 900);
                host.RunFrames(8);
                Save(host, render, outDir, $"hud_map1_0_death{suffix}.png");
                Console.WriteLine($"  lost: result {Prefs.GetInt("currentLocationResult", 0)}");
            }
            else
            {
                // 7 + 5 = 12 reaches the value from GoalSource, which is what the wait for
                // Finished below depends on.
                for (int i = 0; i < 5; i++) HUDProcessing.CountZombieKill(442);
                host.RunUntil(() => hud.Finished, 60);
                host.RunFrames(8);
                Save(host, render, outDir, $"hud_map1_0_finish{suffix}.png");
                Console.WriteLine($"  won: result {Prefs.GetInt("currentLocationResult", 0)}");
            }
            hud.ForceFinish();
            // Leaving the level takes frames, so the scene is polled; the name printed next shows
            // whether the return happened within the cap.
            host.RunUntil(() => Scenes.Active.Name != "map1", 300);
            Console.WriteLine($"  back in \"{Scenes.Active.Name}\"");
        }
        finally
        {
            HUDProcessing.GoalSource = null;
            Scenes.ResetAll();
            // A folder that can't be removed because of an IOException is left behind rather than
            // failing the run.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs frames until this much game time has passed (the window's frames take real time).</summary>
    static void RunFor(GameHost host, double seconds)
    {
        // The end is fixed from the clock before any frame runs; the cap of 10,000 stops the wait
        // if game time does not advance.
        double end = Clock.Time + seconds;
        host.RunUntil(() => Clock.Time >= end, 10_000);
    }

    /// <summary>The picture is taken when the next frame renders.</summary>
    static void Save(GameHost host, RenderModule render, string outDir, string name)
    {
        render.SaveScreenshot(Path.Combine(outDir, name));
        host.RunFrames(1);
        Console.WriteLine("  " + Path.Combine(outDir, name));
    }
}

/// <summary>
/// The HUD's cost per frame in a running level, headless: a frame with the HUD showing changing
/// values against the same frame with the HUD idle, and the bytes allocated per HUD frame.
/// </summary>
public sealed class HudFrame : IBenchmark
{
    public string Name => "hud";
    public bool NeedsWindow => false;

    public void Run(string[] args)
    {
        const int frames = 2000;
        var (withHud, bytes) = Measure(frames, hudOn: true, changing: true);
        var (still, stillBytes) = Measure(frames, hudOn: true, changing: false);
        var (idle, idleBytes) = Measure(frames, hudOn: false, changing: false);
        // Measure returns milliseconds, so 0.5 prints as 500.0 us; the floor of 1e-9 keeps the
        // ratio from dividing by zero.
        Console.WriteLine($"  level frame with the HUD: {withHud * 1000:F1} us, HUD idle: {idle * 1000:F1} us, ratio {withHud / Math.Max(1e-9, idle):F2}");
        Console.WriteLine($"  bytes per frame: HUD with new ammunition every frame {(double)bytes / frames:F1}, HUD with still values {(double)stillBytes / frames:F1}, HUD idle {(double)idleBytes / frames:F1}");
    }

    /// <summary>
    /// Returns the mean milliseconds of one frame but the bytes of all frames together, so the
    /// caller divides only the bytes.
    /// </summary>
    static (double ms, long bytes) Measure(int frames, bool hudOn, bool changing)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-hudbench-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        var options = new HostOptions { DataDir = dir, Scene = "map_survive", Headless = true };
        options.Extra["sector"] = "0";
        using var host = StandardModules.CreateHost(options);
        Hordefall.Game.GameSetup.Register(host);
        host.Start();
        Prefs.SetInt("FirstTimeLaunch", 1);
        // Out of reach on purpose: 300 + 2000 steps count 46 kills at one in 50, so the level is
        // not won in the middle of a measurement.
        HUDProcessing.GoalSource = () => 1_000_000;
        try
        {
            host.RunUntil(() => HUDProcessing.Current?.attackHandler != null, 600);
            var hud = HUDProcessing.Current!;
            // Switched off only after the wait, which needs the HUD to have appeared; Step still
            // writes its fields, so both cases do the same work outside the HUD.
            if (!hudOn) hud.Enabled = false;
            int n = 0;
            void Step()
            {
                // With n = 31 the HUD gets 1 round and 1 cartridge, and at 120 both are back to 0.
                // When nothing changes n stays 0 and the same values are written each frame.
                if (changing) n++;
                hud.i_currentAmmo = n % 30;
                hud.i_currentCartridges = n / 30 % 4;
                hud.i_ammoInCartridge = 30;
                // The test of changing matters, since n stays 0 without it and 0 % 50 == 0 would
                // count a kill on every frame.
                if (changing && n % 50 == 0) HUDProcessing.CountZombieKill(38);
                host.RunFrame();
            }
            // Unmeasured steps, so first-use costs such as JIT compilation stay mostly out of the
            // figures.
            for (int i = 0; i < 300; i++) Step();
            // Counts this thread's allocations only, and for the whole frame, so the HUD's share
            // is the difference from the idle run.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Step();
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            HUDProcessing.GoalSource = null;
            Scenes.ResetAll();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
