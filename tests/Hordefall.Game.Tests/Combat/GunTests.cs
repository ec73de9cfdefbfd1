/*
 * Fires weapon objects in a headless host and checks their ammunition, timing, spread, sounds and
 * clock threads. Each test builds its own CombatFixture, and Arm hangs the chosen record rows on a
 * bare shooter. Arm leaves the weapons inactive, so a test that fires first calls SetActive(true)
 * and runs a frame. Input then goes in as simulated mouse, key or button state, and time passes
 * only as frames are run. Pending pickups, the loot flag, the lure and the count of running clocks
 * are static, so they are not tied to one gun or one fixture.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Combat;

/// <summary>The guns' ammunition, rhythms, reloads, spread, lure and clock, fired as a player fires them.</summary>
public class GunTests
{
    // Rows of the weapon record: 0 sniper, 3 shotgun, 4 rifle (automatic), 7 pistole.
    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    [InlineData(0)]
    public void Single_shot_guns_spend_the_clip_then_reload_on_the_empty_pull(int row)
    {
        using var f = new CombatFixture().Arm(row);
        var gun = f.Gun<SingleShotGun>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        int clip = gun.ammoInCartidge, spare = gun.cartridges;
        Assert.Equal(clip, gun.currentAmmo);
        Assert.Equal(clip, f.Hud.i_currentAmmo);
        Assert.Equal(spare, f.Hud.i_currentCartridges);
        Assert.Equal(clip, f.Hud.i_ammoInCartridge);

        // Both the gun's own rate and the input's semi-automatic rate can hold back a shot, so the
        // longer one counts. The extra 0.05 s is three frames of margin.
        float wait = Math.Max(gun.fireRate, f.Input.semiAutoRate) + 0.05f;
        for (int i = 1; i <= clip; i++)
        {
            f.Click();
            Assert.Equal(clip - i, gun.currentAmmo);
            Assert.Equal(clip - i, f.Hud.i_currentAmmo);
            // A press while the shot's wait runs is ignored.
            f.Click();
            // The early press must be dropped, not queued: a queued shot would go off during the
            // wait below and leave the next pass one round short.
            Assert.Equal(clip - i, gun.currentAmmo);
            f.Seconds(wait);
        }
        Assert.Equal(clip, gun.shotsFired);
        // Rounds and rays are counted apart: a shotgun shot is one round but Pellets rays, while
        // the other rows cast one ray a round.
        Assert.Equal(clip * (row == 3 ? ShotgunShooting.Pellets : 1), gun.raysCast);

        // The pull on the empty clip reloads: the clip is full at once, one spare clip fewer, no shot.
        f.Click();
        Assert.Equal(clip, gun.currentAmmo);
        Assert.Equal(spare - 1, gun.cartridges);
        Assert.Equal(1, gun.reloadsStarted);
        Assert.Equal(clip, gun.shotsFired);
        Assert.True(gun.isBusy);
        // The next shot waits for the reload to end; the HUD shows the new clip then.
        f.Seconds(gun.reloadTime * 0.5f);
        // A pull halfway through the reload must be swallowed. The clip already reads full here,
        // so a shot slipping through would show as clip - 1.
        f.Click();
        Assert.Equal(clip, gun.currentAmmo);
        f.Seconds(gun.reloadTime * 0.5f + 0.1f);
        Assert.False(gun.isBusy);
        Assert.Equal(spare - 1, f.Hud.i_currentCartridges);
        Assert.Equal(clip, f.Hud.i_currentAmmo);
        f.Click();
        Assert.Equal(clip - 1, gun.currentAmmo);
    }

    // R changes a clip that is not full: 7 pistole, 3 shotgun, 0 sniper, 4 automatic rifle, 2 flamethrower.
    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(2)]
    public void R_reloads_a_clip_that_is_not_full_and_only_then(int row)
    {
        using var f = new CombatFixture().Arm(row);
        var readout = f.Weapons[0].GetComponent<IAmmoReadout>()!;
        f.Weapons[0].SetActive(true);
        f.Frame();
        // A row without a GunShootingBase leaves gun null, and the flamethrower component then
        // supplies the counts. The ammunition itself is read through IAmmoReadout for both kinds.
        var gun = f.Weapons[0].GetComponent<GunShootingBase>();
        var flamer = f.Weapons[0].GetComponent<FirethrowerShooting>();
        int Reloads() => gun?.reloadsStarted ?? flamer!.reloadsStarted;
        int clip = readout.Clip, spare = readout.Spare;

        // A full clip: R does nothing.
        f.PressKey(Key.R);
        Assert.Equal(0, Reloads());
        Assert.Equal(clip, readout.Clip);

        // One shot (a short burst of the automatic kinds), then R: a fresh clip for one spare clip.
        f.HoldFire(true);
        // Holding the trigger only until the first round is gone suits single-shot and automatic
        // kinds alike. It also keeps the rifle from emptying its clip, which would start a reload
        // of its own and upset the count of one.
        Assert.True(f.Until(() => readout.Clip < clip, 60));
        f.HoldFire(false);
        // The wait of the last shot has to run out before R is pressed. The flamethrower has no
        // fireRate here, so only semiAutoRate counts for it.
        f.Seconds(Math.Max(gun?.fireRate ?? 0f, f.Input.semiAutoRate) + 0.05f);
        Assert.True(readout.Clip < clip);
        f.PressKey(Key.R);
        Assert.Equal(1, Reloads());
        Assert.Equal(spare - 1, readout.Spare);
        // The spare clip is gone right after the key press, but the clip may fill later, so it is
        // polled for up to 200 frames, about 3.3 s. The HUD is read only after the whole reload
        // time.
        Assert.True(f.Until(() => readout.Clip == clip, 200));
        f.Seconds((gun?.reloadTime ?? FirethrowerShooting.TankChangeSeconds) + 0.1f);
        Assert.Equal(clip, f.Hud.i_currentAmmo);
        Assert.Equal(spare - 1, f.Hud.i_currentCartridges);

        // Without a spare clip R does nothing either.
        f.HoldFire(true);
        Assert.True(f.Until(() => readout.Clip < clip, 60));
        f.HoldFire(false);
        f.Seconds(Math.Max(gun?.fireRate ?? 0f, f.Input.semiAutoRate) + 0.05f);
        if (gun != null) gun.cartridges = 0;
        else flamer!.cartridges = 0;
        int before = readout.Clip;
        f.PressKey(Key.R);
        // The count is still 1 from the reload above, so this press added none.
        Assert.Equal(1, Reloads());
        Assert.Equal(before, readout.Clip);
    }

    [Fact]
    public void An_empty_pistol_without_spare_clips_fires_nothing_and_blocks_for_the_reload_time()
    {
        using var f = new CombatFixture().Arm(7);
        var gun = f.Gun<PistoleShooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        gun.currentAmmo = 0;
        gun.cartridges = 0;
        f.Click();
        Assert.True(gun.isBusy);
        Assert.Equal(0, gun.shotsFired);
        Assert.Equal(0, gun.reloadsStarted);
        // The click has already used two frames, so this check falls a little under 0.1 s before
        // the block ends, and the next one about 0.1 s after it.
        f.Seconds(gun.reloadTime - 0.1f);
        Assert.True(gun.isBusy);
        f.Seconds(0.2f);
        Assert.False(gun.isBusy);
    }

    [Fact]
    public void The_automatic_gun_fires_at_its_rate_empties_the_clip_and_reloads_once()
    {
        using var f = new CombatFixture().Arm(4);
        var gun = f.Gun<PP90Shooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        Assert.Equal(30, gun.currentAmmo);
        Assert.Equal(3, gun.cartridges);
        Assert.True(gun.ClockThread!.IsRunning);

        f.HoldFire(true);
        double start = Clock.RealtimeSinceStartup;
        Assert.True(f.Until(() => gun.shotsFired == 30, 400));
        double thirty = Clock.RealtimeSinceStartup - start;
        // 29 intervals of 0.1 s: the clock-timed waits hold the rate to a frame.
        Assert.InRange(thirty, 2.9 - 0.05, 2.9 + 0.35);
        Assert.True(f.Until(() => gun.isReloading, 30));
        Assert.Equal(1, gun.reloadsStarted);
        Assert.Equal(2, gun.cartridges);
        // Unlike the single-shot guns, which refill at the start of a reload, this gun takes the
        // spare clip at once but keeps the clip at 0 until the reload ends.
        Assert.Equal(0, gun.currentAmmo);
        f.Seconds(gun.reloadTime + 0.1f);
        Assert.False(gun.isReloading);
        Assert.Equal(1, gun.reloadsStarted);
        Assert.True(gun.shotsFired > 30);
        // The trigger is still held, so firing resumes as soon as the reload is over. Shots beyond
        // the first 30 come from the new clip: after one of them the HUD shows 29, and 29 + 1 =
        // 30.
        Assert.Equal(30, f.Hud.i_currentAmmo + (gun.shotsFired - 30));
        Assert.Equal(2, f.Hud.i_currentCartridges);
        f.HoldFire(false);
    }

    [Fact]
    public void The_automatic_gun_keeps_its_rate_in_slowed_game_time_and_stops_while_shooting_is_forbidden()
    {
        using var f = new CombatFixture().Arm(4);
        var gun = f.Gun<PP90Shooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        Clock.TimeScale = 0.25f;
        f.HoldFire(true);
        // This runs 60 frames, one real second but only 0.25 s of game time. Waits of 0.1 s on
        // scaled time would allow only about three shots.
        f.Seconds(1.0f);
        // Real-time waits: about ten shots in a real second whatever the time scale.
        Assert.InRange(gun.shotsFired, 9, 11);

        GunShootingBase.forbidShoot = true;
        int shots = gun.shotsFired;
        // An empty clip under a held trigger would normally start a reload, so this shows that
        // forbidShoot holds back the reload as well as the shots.
        gun.currentAmmo = 0;
        f.Seconds(1f);
        Assert.Equal(shots, gun.shotsFired);
        Assert.False(gun.isReloading);
        f.HoldFire(false);
        Clock.TimeScale = 1f;
    }

    [Fact]
    public void Switching_away_during_the_automatic_reload_leaves_an_empty_clip_and_one_spare_clip_fewer()
    {
        using var f = new CombatFixture().Arm(4);
        var gun = f.Gun<PP90Shooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        // With one round left, the first shot empties the clip and brings on the reload.
        gun.currentAmmo = 1;
        f.HoldFire(true);
        Assert.True(f.Until(() => gun.isReloading, 60));
        f.HoldFire(false);
        f.Weapons[0].SetActive(false);
        // The pause outlasts the reload, so one that kept running on the inactive gun would show
        // up as a full clip. The trigger is already released, so no new pull can disturb the
        // counts after the gun returns.
        f.Seconds(gun.reloadTime + 0.2f);
        f.Weapons[0].SetActive(true);
        f.Frame();
        Assert.Equal(0, gun.currentAmmo);
        Assert.Equal(2, gun.cartridges);
        Assert.False(gun.isReloading);
    }

    [Theory]
    [InlineData(4, 0.02f)]
    [InlineData(3, 0.08f)]
    [InlineData(0, 0f)]
    public void The_spread_stays_within_the_guns_precision(int row, float precision)
    {
        using var f = new CombatFixture().Arm(row);
        var gun = f.Weapons[0].GetComponent<GunShootingBase>()!;
        Assert.Equal(precision, gun.weaponPrecision);
        f.Weapons[0].SetActive(true);
        f.Frame();
        var muzzle = gun.raycasterBullets!.Position;
        float distance = Vector3.Distance(muzzle, CombatFixture.AimPoint);
        float widest = 0f;
        for (int i = 0; i < 300; i++)
        {
            // Casting directly needs no trigger and no waiting between shots, which makes 300
            // samples cheap.
            gun.ShootCast();
            // The aim point lies on the wall's near face (12.2 - 0.4 / 2 = 12) and 1.2 m above the
            // ground. A spread of 0.08 over about 12 m strays less than 1 m, so each ray should
            // still meet the wall.
            Assert.Equal("Wall", gun.rHit.SceneObject.Name);
            var dir = Vector3.Normalize(gun.rHit.Point - muzzle);
            float angle = MathUtil.Angle(dir, Vector3.Normalize(CombatFixture.AimPoint - muzzle));
            widest = MathF.Max(widest, angle);
        }
        // The offset is at most the precision (a point inside a sphere of that radius) on a unit forward.
        float limit = MathF.Atan(precision) * Mathf.Rad2Deg + 0.05f;
        // For precision 0.08 the limit is about 4.57 + 0.05 = 4.62 degrees; for 0.02 it is about
        // 1.20.
        Assert.True(widest <= limit, $"widest {widest} deg, limit {limit} deg over {distance} m");
        // This catches a spread that is far too narrow. Precision 0 is left out because its limit
        // is nothing but the 0.05 degree margin.
        if (precision > 0f) Assert.True(widest > limit * 0.5f, "the spread should use most of its cone");
    }

    [Fact]
    public void Every_shot_moves_the_lure_a_miss_still_spends_a_round()
    {
        using var f = new CombatFixture().Arm(7);
        var gun = f.Gun<PistoleShooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        Assert.Equal((Vector3.Zero, 0f), (ZombiePlayMakerAction.lastShootPlace, ZombiePlayMakerAction.lastShootTime));
        f.Aim.Position = new Vector3(0, 200, 30); // into the sky
        f.Frame(3);
        float before = Clock.RealtimeSinceStartup;
        f.Click();
        Assert.Equal(gun.ammoInCartidge - 1, gun.currentAmmo);
        // The lure is set to where the weapon is, not to where the bullet lands, so a shot that
        // hits nothing moves it too. Its time is real time, not scaled game time.
        Assert.Equal(f.Weapons[0].Transform.Position, ZombiePlayMakerAction.lastShootPlace);
        Assert.InRange(ZombiePlayMakerAction.lastShootTime, before, Clock.RealtimeSinceStartup);
        Assert.Equal(0, gun.ih!.sceneryHits + gun.ih.zombieHits + gun.ih.playerHits);
    }

    [Fact]
    public void Only_the_local_human_spends_rounds_a_bot_fires_forever()
    {
        using var f = new CombatFixture().Arm(7);
        f.Input.isAI = true;
        var gun = f.Gun<PistoleShooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        for (int i = 0; i < 20; i++)
        {
            // The bot's trigger is set straight on the input component instead of through the
            // simulated mouse. The 0.35 s after each release outlasts the pistol's wait, so all 20
            // pulls count.
            f.Input.updateButton("Fire1", true);
            f.Frame();
            f.Input.updateButton("Fire1", false);
            f.Seconds(0.35f);
        }
        Assert.Equal(20, gun.shotsFired);
        Assert.Equal(gun.ammoInCartidge, gun.currentAmmo);
        Assert.Equal(0, gun.reloadsStarted);
    }

    [Fact]
    public void Pickups_while_a_gun_is_inactive_apply_when_it_is_taken_in_hand()
    {
        using var f = new CombatFixture().Arm(7, 4);
        var pistol = f.Gun<PistoleShooting>(0);
        var rifle = f.Gun<PP90Shooting>(1);
        f.Weapons[0].SetActive(true);
        f.Frame();
        int pistolSpare = pistol.cartridges;
        for (int i = 0; i < 2; i++)
        {
            // What an ammunition pickup does: one pending pickup per slot, the message to the weapon in hand.
            for (int s = 0; s < 3; s++) GunShootingBase.ammoPicked[s]++;
            // The message makes the active pistol take its pending pickups from slot 0 and clear
            // them. The inactive rifle's slot 1 keeps adding up, to 2 after both rounds.
            f.Shooter.BroadcastMessage("MSG_AmmoPicked");
        }
        Assert.Equal(pistolSpare + 2 * pistol.pickCartridges, pistol.cartridges);
        Assert.Equal(0, GunShootingBase.ammoPicked[0]);
        Assert.Equal(2, GunShootingBase.ammoPicked[1]);

        f.Weapons[0].SetActive(false);
        f.Weapons[1].SetActive(true);
        f.Frame();
        // Activation applies both waiting pickups together. The base is one below
        // defaultCartdidges, and the slot is cleared afterwards so that the same pickups cannot
        // count twice.
        Assert.Equal(rifle.defaultCartdidges - 1 + 2 * rifle.pickCartridges, rifle.cartridges);
        Assert.Equal(0, GunShootingBase.ammoPicked[1]);
        Assert.Equal(rifle.cartridges, f.Hud.i_currentCartridges);
    }

    [Fact]
    public void The_last_round_without_spare_clips_raises_the_loot_flag_and_a_round_left_clears_it()
    {
        using var f = new CombatFixture().Arm(7);
        var gun = f.Gun<PistoleShooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        gun.currentAmmo = 1;
        gun.cartridges = 0;
        f.Click();
        Assert.Equal(1f, GunShootingBase.lutPossibility);
        f.Weapons[0].SetActive(false);
        gun.cartridges = 1;
        f.Weapons[0].SetActive(true);
        // No frame runs between activation and this check, so SetActive itself must bring the flag
        // up to date.
        Assert.Equal(0f, GunShootingBase.lutPossibility);
    }

    [Fact]
    public void The_shotgun_traces_fourteen_rays_for_one_round_and_pumps_on_the_second_source()
    {
        using var f = new CombatFixture().Arm(3);
        var gun = f.Gun<ShotgunShooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        f.Click();
        Assert.Equal(ShotgunShooting.Pellets, gun.raysCast);
        Assert.Equal(gun.ammoInCartidge - 1, gun.currentAmmo);
        // The shot stays on source 0 because source 1 is reserved for the pump sound, which is
        // still pending right after the click and playing 0.35 s later.
        Assert.Equal(0, gun.shootNum);
        Assert.True(gun.shootSource[1].IsPlayPending);
        Assert.InRange(gun.shootSource[0].Pitch, 0.9f, 1.1f);
        f.Seconds(0.35f);
        Assert.True(gun.shootSource[1].IsPlaying);
        Assert.Same(gun.reloadShot, gun.shootSource[1].Clip);
    }

    [Fact]
    public void Shots_without_a_pump_alternate_the_two_sources()
    {
        using var f = new CombatFixture().Arm(7);
        var gun = f.Gun<PistoleShooting>();
        f.Weapons[0].SetActive(true);
        f.Frame();
        var used = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            gun.PlayShootSound();
            // shootNum is switched before the sound plays, so after the call it names the source
            // just used. The first shot therefore gives 1.
            used.Add(gun.shootNum);
            Assert.InRange(gun.shootSource[gun.shootNum].Pitch, 0.9f, 1.1f);
        }
        Assert.Equal(new[] { 1, 0, 1, 0 }, used);
    }

    [Fact]
    public void The_clock_thread_runs_with_its_gun_and_stops_with_it_or_with_the_scene()
    {
        // The count is static and may include clocks from elsewhere, so the checks compare with
        // this starting value.
        int before = GunClock.Running;
        using (var f = new CombatFixture().Arm(4, 7))
        {
            f.Weapons[0].SetActive(true);
            f.Weapons[1].SetActive(true);
            f.Frame();
            var clock = f.Gun<PP90Shooting>().ClockThread!;
            Assert.Equal(before + 2, GunClock.Running);
            // The ticks come from the clock's own thread and not from frames, so the test waits in
            // real time instead of calling Frame.
            Assert.True(SpinUntil(() => clock.Ticks > 5), "the clock should count");

            SceneObject.Destroy(f.Weapons[0]);
            f.Frame();
            Assert.False(clock.IsRunning);
            // The gun's own clock reads as stopped after one frame, but the shared count is given
            // time to fall.
            Assert.True(SpinUntil(() => GunClock.Running == before + 1));

            // Leaving the scene ends the other gun's clock.
            Scenes.Register("empty_after_combat", _ => { });
            Scenes.LoadNow("empty_after_combat");
            f.Frame();
            // This is checked before the fixture is disposed, so it is the scene change that must
            // have stopped the clock.
            Assert.True(SpinUntil(() => GunClock.Running == before));
        }
        Assert.Equal(before, GunClock.Running);
    }

    [Fact]
    public void A_gun_never_activated_starts_no_clock()
    {
        int before = GunClock.Running;
        using var f = new CombatFixture().Arm(4, 7, 0);
        f.Frame(3);
        Assert.Equal(before, GunClock.Running);
        // The frames ran with all three weapons inactive, so no clock object may exist at all, not
        // merely a stopped one.
        Assert.All(f.Weapons, w => Assert.Null(w.GetComponent<GunShootingBase>()!.ClockThread));
    }

    /// <summary>
    /// Gives up after five seconds and returns false, so callers must assert the result; a clock
    /// that never stops then fails the test instead of hanging it.
    /// </summary>
    static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(5));
}
