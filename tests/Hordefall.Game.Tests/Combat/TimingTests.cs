using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Player;

namespace Hordefall.Game.Tests.Combat;

/// <summary>
/// The timings of the real character template, counted in frames of the headless host (1/60 s of game
/// time each): each is watched frame by frame, so a timing that starts a frame late or ends early fails.
/// </summary>
public sealed class TimingTests
{
    const string Template = "Mult_MainPlayerLocal_S";
    const int Rifle = 4, Shotgun = 3;

    static SimulatedInput Sim => Engine.Input.Input.Simulate;

    static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    /// <summary>A character whose record carries these rows besides the pistol, with the pistol in hand.</summary>
    static (PlayerFixture f, WeaponManager wm) Armed(params int[] rows)
    {
        var f = new PlayerFixture("map_survive");
        var record = new Constants.WeaponsClass();
        foreach (int row in rows) { record.wConf[row].en = true; record.wConf[row].avail = true; }
        Constants.SaveWeaponsClass(record);
        f.Spawn(template: Template);
        Assert.True(f.Until(() => f.Pm.weaponType == 38 && f.Pm.LHandIK_Weapon != null, 200), "the pistol comes in hand");
        return (f, f.Character.GetComponent<WeaponManager>()!);
    }

    /// <summary>Runs frames until the condition holds; the number of frames it took (or -1).</summary>
    static int FramesUntil(PlayerFixture f, Func<bool> condition, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            f.Frame();
            if (condition()) return i;
        }
        return -1;
    }

    static void PressWeapon(PlayerFixture f)
    {
        Sim.Press(Key.Q);
        f.Frame();
        Sim.Release(Key.Q);
    }

    [Fact]
    public void The_pistol_fires_once_per_semi_automatic_interval_however_fast_the_trigger_is_pulled()
    {
        var (f, wm) = Armed();
        using (f)
        {
            var pistol = wm.weapons[7].GetComponent<GunShootingBase>()!;
            float rate = f.Zi.semiAutoRate;
            Assert.Equal(0.3f, rate);
            // A pull every other frame for two seconds.
            var shotAt = new List<int>();
            for (int frame = 0; frame < 120; frame++)
            {
                int before = pistol.shotsFired;
                Sim.SetMouseButton(0, frame % 2 == 0);
                f.Frame();
                if (pistol.shotsFired > before) shotAt.Add(frame);
            }
            Sim.SetMouseButton(0, false);
            Assert.Equal(0, shotAt[0]);                          // the first pull fires at once
            var gaps = shotAt.Zip(shotAt.Skip(1), (a, b) => b - a).ToList();
            // Never sooner than the interval; at the first pull after it (pulls come every second frame).
            Assert.All(gaps, g => Assert.InRange(g, Frames(rate), Frames(rate) + 2));
            Assert.InRange(shotAt.Count, 6, 7);
        }
    }

    [Fact]
    public void A_switch_from_the_pistol_shows_the_rifle_at_0_6_s_and_ends_with_its_code_and_grip_at_1_3_s()
    {
        var (f, wm) = Armed(Rifle);
        using (f)
        {
            var rifle = wm.weapons[Rifle];
            PressWeapon(f);
            Assert.Equal(1, f.Pm.weaponSlot);                    // the slot changes at the press
            Assert.Null(f.Pm.LHandIK_Weapon);
            int shown = FramesUntil(f, () => rifle.ActiveSelf);
            Assert.False(wm.weapons[7].ActiveSelf);
            int ended = shown + FramesUntil(f, () => f.Pm.weaponType == 380);
            Assert.InRange(shown, Frames(0.6f) - 1, Frames(0.6f) + 1);
            Assert.InRange(ended, Frames(1.3f) - 1, Frames(1.3f) + 1);
            Assert.Same(rifle.Transform.Find("LHandIK"), f.Pm.LHandIK_Weapon);
        }
    }

    [Fact]
    public void The_shotguns_reload_end_releases_the_guns_after_its_reload_time()
    {
        var (f, wm) = Armed(Shotgun);
        using (f)
        {
            PressWeapon(f);
            Assert.True(f.Until(() => f.Pm.weaponType == 442, 200));
            var shotgun = wm.weapons[Shotgun].GetComponent<GunShootingBase>()!;
            shotgun.currentAmmo = 0;
            Sim.SetMouseButton(0, true);
            f.Frame();
            Sim.SetMouseButton(0, false);
            Assert.Equal(1, shotgun.reloadsStarted);
            // Something holds the guns meanwhile (a sprint, a window): the reload's end lets them go.
            GunShootingBase.forbidShoot = true;
            int released = FramesUntil(f, () => !GunShootingBase.forbidShoot);
            Assert.InRange(released, Frames(shotgun.reloadTime) - 1, Frames(shotgun.reloadTime) + 1);
            Assert.Equal(shotgun.ammoInCartidge, shotgun.currentAmmo);
        }
    }

    static SceneObject Area(PlayerFixture f, string name, string tag = "Untagged")
    {
        var o = SceneObject.Create(name, f.Pm.animatorObj.Position + new Vector3(0f, 1f, 0f), Quaternion.Identity);
        o.Tag = tag;
        o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3f, 3f, 3f); b.IsTrigger = true; });
        return o;
    }

    [Fact]
    public void Leaving_a_barrier_frees_sideways_movement_at_once_and_losing_it_unseen_half_a_second_later()
    {
        var (f, _) = Armed();
        using (f)
        {
            var barrier = Area(f, "ZoneBarrier");
            Assert.InRange(FramesUntil(f, () => f.Pm.horizontalClamp == 0f), 1, 3);
            f.Frame(30);
            Assert.Equal(0f, f.Pm.horizontalClamp);              // still inside: it holds
            barrier.SetActive(false);                            // the wall goes: the character is out of it
            Assert.InRange(FramesUntil(f, () => f.Pm.horizontalClamp == 1f), 1, 2);

            // A barrier that reached the character once and then is never seen again (no stay, no leave):
            // five checks a tenth of a second apart miss it, and the sixth frees the movement.
            var pickup = f.Character.GetComponentInChildren<LutPickup>()!;
            var enter = typeof(LutPickup).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            // (The first entry's watcher, which shares the count, has ended by then.)
            barrier.Transform.Position += new Vector3(0f, 50f, 0f);
            barrier.SetActive(true);
            f.Frame(60);
            enter.Invoke(pickup, [barrier.GetComponent<Collider>()!]);
            Assert.Equal(0f, f.Pm.horizontalClamp);
            int freed = FramesUntil(f, () => f.Pm.horizontalClamp == 1f);
            Assert.InRange(freed, Frames(0.5f), Frames(0.6f) + 1);
        }
    }

    [Fact]
    public void Zone_limiters_count_from_five_seconds_after_the_character_was_made()
    {
        using var f = new PlayerFixture("map_survive");
        double made = Clock.Time;
        f.Spawn(template: Template);
        var h = f.Character.GetComponent<AttackHandler>()!;
        Assert.True(f.Until(() => Clock.Time - made >= 5f - 0.1f, 400));
        var early = Area(f, "deadzone_early", LutPickup.LimiterTag);
        f.Frame(3);
        Assert.False(h.inDeadzone);                              // 4.95 s: still ignored
        early.SetActive(false);
        f.Frame(Frames(0.2f));
        Area(f, "deadzone_late", LutPickup.LimiterTag);
        f.Frame(3);
        Assert.True(h.inDeadzone);                               // 5.15 s: counted
    }
}
