/*
 * Checks which perks a level offers, how the meter charges, how the panel bends time and when guns
 * are locked. Level loads a map and closes its briefing if it has one, WaitReady runs frames until
 * the meter is full, and Character adds a further player to the running level. Panel state is read
 * from PerksProcessor, while the time scale and the gun lock are the static Clock.TimeScale and
 * GunShootingBase.forbidShoot. The meter charges in scaled time, so the order of waiting and
 * opening matters: 60 frames are one second only while the time scale is 1.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Perks;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Hud;

namespace Hordefall.Game.Tests.Perks;

/// <summary>The perk panel on a real character in a level: the set per level, the charge, the time and the guns.</summary>
public sealed class PerkPanelTests
{
    /// <summary>A level with its briefing closed, and the local player's perk processor.</summary>
    static (HudFixture F, PerksProcessor P) Level(string location = "map1", int sector = 0)
    {
        var f = new HudFixture(location, sector);
        // Waits for the briefing only where the level has an objective; elsewhere the wait could
        // run out and fail the test.
        if (Hordefall.Game.Level.Constants.TryGetObjective(Hordefall.Game.Level.Constants.LevelKey(), out _))
        {
            Assert.True(f.Until(() => f.Hud.startMenu!.ActiveSelf, 120));
            f.Hud.CloseObjectives();
        }
        f.Frame();
        return (f, f.Character.GetComponent<PerksProcessor>()!);
    }

    /// <summary>
    /// A full charge takes 5 seconds, or 300 frames, so 400 leaves some room. Call it with the
    /// panel closed: charging is twenty times slower while it is open and would not finish in time.
    /// </summary>
    static void WaitReady(HudFixture f, PerksProcessor p) => Assert.True(f.Until(() => p.perkArmed, 400));

    /// <summary>
    /// Empty slots in perkButtons are skipped and the array's order is kept, so comparing the
    /// joined names also checks the order of the buttons.
    /// </summary>
    static string[] Shown(PerksProcessor p) =>
        p.perkButtons.Where(b => b != null && b.SceneObject.ActiveSelf).Select(b => b!.Name).ToArray();

    /// <summary>Another character made in the running level, as this client's own player or as someone else's copy.</summary>
    static PerksProcessor Character(HudFixture f, bool local)
    {
        var o = Templates.Create(PlayerTemplates.CharacterNames[1], new System.Numerics.Vector3(3f, 0f, 0f), System.Numerics.Quaternion.Identity)!;
        // Set before the two frames run, so what the character decides in them already depends on
        // whose it is.
        o.GetComponent<ZPlayerInput>()!.isLocal = local;
        f.Frame(2);
        return o.GetComponent<PerksProcessor>()!;
    }

    [Theory]
    [InlineData("map1", 0, "Perk_fear,Perk_fireBullets")]
    [InlineData("map1", 1, "Perk_allAmmo,Perk_fireBullets")]
    [InlineData("map1", 2, "Perk_redeemer,Perk_airstrike,Perk_undead")]
    [InlineData("map2", 2, "Perk_redeemer,Perk_fear,Perk_fireBullets")]
    [InlineData("map3", 0, "Perk_allAmmo,Perk_airstrike")]
    [InlineData("map_tutor", 0, "Perk_redeemer,Perk_allAmmo,Perk_fear,Perk_airstrike,Perk_fireBullets,Perk_undead")]
    [InlineData("map_survive", 0, "")]
    public void Each_level_shows_the_buttons_of_its_own_perk_set(string location, int sector, string buttons)
    {
        // The running scene stays map_survive for each row. Only the stored location changes, and
        // the character made after that takes its set from the store, so no other map has to be
        // loaded.
        var (f, _) = Level("map_survive", 0);
        using (f)
        {
            Prefs.SetString("locationName", location);
            Prefs.SetInt("locationNum", sector);
            var p = Character(f, local: true);
            Assert.Equal(buttons, string.Join(",", Shown(p)));
            Assert.Equal(buttons.Replace("Perk_", "", StringComparison.Ordinal), string.Join(",", p.OfferedNames()));
        }
    }

    [Fact]
    public void The_all_perks_pass_serves_the_players_own_character_once_and_no_other()
    {
        var (f, _) = Level("map1", 0);
        using (f)
        {
            // Someone else's character never takes the pass.
            Prefs.SetInt("allPerks", 1);
            // The pass is stored after the fixture has made its own character, which therefore
            // cannot use it up first.
            var remote = Character(f, local: false);
            Assert.Equal(["fear", "fireBullets"], remote.OfferedNames());
            Assert.Equal(1, Prefs.GetInt("allPerks", -1));

            // The player's own takes it, once: the store holds 0 after it, so the next one has the level's set.
            var own = Character(f, local: true);
            Assert.Equal(6, Shown(own).Length);
            // The default of -1 tells a stored 0 from a missing key: the pass has to be set to 0,
            // not deleted.
            Assert.Equal(0, Prefs.GetInt("allPerks", -1));
            Assert.Equal(["fear", "fireBullets"], Character(f, local: true).OfferedNames());
        }
    }

    [Fact]
    public void The_meter_fills_in_two_percent_steps_to_ready_in_five_seconds()
    {
        var (f, p) = Level();
        using (f)
        {
            double start = Clock.Time;
            int charge0 = p.Charge;
            Assert.True(charge0 < 50);
            Assert.False(p.perkArmed);
            Assert.False(p.perkReady!.SceneObject.ActiveSelf);
            // Stops at the first frame with 50 or more. Steps of 2 from an even charge land
            // exactly on 50, which the label check then confirms.
            f.Until(() => p.Charge >= 50, 400);
            Assert.Equal("50%", p.perkCircle!.label!.Content);
            WaitReady(f, p);
            // 2 % every 0.1 s: the whole meter in 5 s.
            double expected = (100 - charge0) / 20.0;
            // The meter may already have gained a little while the level was set up, so the time
            // is worked out from what is left: from 4 % it is 96 / 20 = 4.8 seconds. The tolerance
            // is one and a half charge steps.
            Assert.InRange(Clock.Time - start, expected - 0.15, expected + 0.15);
            Assert.Equal(100, p.Charge);
            Assert.Equal("READY", p.perkCircle.label.Content);
            Assert.True(p.perkReady.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_perk_chosen_before_ready_does_nothing_and_the_panel_stays_open()
    {
        var (f, p) = Level();
        using (f)
        {
            f.Tap(Key.E);
            Assert.True(p.state);
            Assert.True(p.perksPanel!.SceneObject.ActiveSelf);
            p.InitiateFear();
            f.Frame(2);
            Assert.True(p.state);
            Assert.False(Hordefall.Game.Zombies.ZombiePlayMakerAction.isFear);
            Assert.Empty(p.used);
            // The refused perk keeps its button, so it can still be chosen once the meter is full.
            Assert.True(p.perkButtons[PerksProcessor.Fear]!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_charge_runs_twenty_times_slower_while_the_panel_is_open()
    {
        var (f, p) = Level();
        using (f)
        {
            f.Frame(60);
            int before = p.Charge;
            f.Frame(60);
            // 60 frames are one second, which gives ten steps of 2 %, or 20 %.
            int perSecondClosed = p.Charge - before;

            f.Tap(Key.E);
            Assert.True(f.Until(() => Clock.TimeScale == PerksProcessor.OpenTimeScale, 60));
            before = p.Charge;
            // 1200 frames are 20 seconds of real frames but about one second of slowed time, so
            // the gain should again be near 20 %. The margin of 2 is one charge step. The meter
            // must stay below 100 throughout, or the difference would be cut short.
            f.Frame(1200);
            int per20SecondsOpen = p.Charge - before;
            Assert.Equal(20, perSecondClosed);
            Assert.InRange(per20SecondsOpen, perSecondClosed - 2, perSecondClosed + 2);
        }
    }

    [Fact]
    public void Opening_slows_time_in_29_steps_closing_brings_it_back_in_11_and_guns_wait_for_1()
    {
        var (f, p) = Level();
        using (f)
        {
            // TimeSteps keeps counting through the level, so both ramps are measured as a
            // difference.
            int steps = p.TimeSteps;
            f.Tap(Key.E);
            Assert.True(GunShootingBase.forbidShoot);
            Assert.False(Input.CursorLocked);
            Assert.True(f.Until(() => Clock.TimeScale <= PerksProcessor.OpenTimeScale, 100));
            Assert.Equal(29, p.TimeSteps - steps);
            Assert.Equal(PerksProcessor.OpenTimeScale, Clock.TimeScale);
            Assert.False(p.crosshair!.Visible && p.crosshair.SceneObject.ActiveInHierarchy);

            steps = p.TimeSteps;
            f.Tap(Key.E);
            Assert.False(p.state);
            Assert.False(p.perksPanel!.SceneObject.ActiveSelf);
            // Guns are checked before each frame of the ramp, so freeing them at any scale below 1
            // fails at once. Closing the panel alone is not enough to free them.
            while (Clock.TimeScale < 1f)
            {
                Assert.True(GunShootingBase.forbidShoot, $"guns free at time scale {Clock.TimeScale}");
                f.Frame();
            }
            Assert.Equal(11, p.TimeSteps - steps);
            Assert.False(GunShootingBase.forbidShoot);
            Assert.Equal(1f, Clock.TimeScale);
        }
    }

    [Theory]
    [InlineData(2, 1f)]
    [InlineData(3, PerksProcessor.OpenTimeScale)]
    [InlineData(5, PerksProcessor.OpenTimeScale)]
    public void Quick_presses_leave_only_the_last_routine_and_the_time_of_the_last_state(int presses, float scale)
    {
        var (f, p) = Level();
        using (f)
        {
            // Only one frame passes between presses, far less than a ramp needs, so a press
            // arrives while the previous routine is still running and has to replace it. An odd
            // number of presses leaves the panel open, an even number closed: 2 ends at scale 1, 3
            // and 5 at OpenTimeScale.
            for (int i = 0; i < presses; i++)
            {
                p.PerkButtonPress();
                f.Frame();
            }
            Assert.Equal(1, p.TimeRoutinesRunning);
            f.Frame(60);
            Assert.Equal(0, p.TimeRoutinesRunning);
            Assert.Equal(scale, Clock.TimeScale);
            Assert.Equal(presses % 2 == 1, p.state);
            Assert.Equal(presses % 2 == 1, GunShootingBase.forbidShoot);
        }
    }

    [Fact]
    public void Firing_a_perk_closes_the_panel_hides_its_button_and_charges_again()
    {
        var (f, p) = Level();
        using (f)
        {
            // Charging is finished before the panel opens, since the slowed time would hold it
            // back.
            WaitReady(f, p);
            f.Tap(Key.E);
            f.Frame(30);
            f.Button("Perk_fear").Press();
            Assert.False(p.state);
            Assert.False(p.perkArmed);
            Assert.Equal(["fear"], p.used);
            Assert.False(p.perkButtons[PerksProcessor.Fear]!.SceneObject.ActiveSelf);
            Assert.True(p.perkButtons[PerksProcessor.FireBullets]!.SceneObject.ActiveSelf);
            Assert.True(f.Until(() => Clock.TimeScale == 1f, 60));
            // Firing empties the meter, and only the short ramp back to full speed has passed
            // since, so a value above 40 would mean that the old charge was kept.
            Assert.InRange(p.Charge, 1, 40);

            // The fired perk cannot come back in this level, even with a full meter.
            WaitReady(f, p);
            p.InitiateFear();
            Assert.Equal(["fear"], p.used);
            // A refused perk does not spend the charge, so the meter stays ready for another one.
            Assert.True(p.perkArmed);
        }
    }

    [Fact]
    public void The_panel_does_not_open_under_a_window_and_gives_way_to_the_pause()
    {
        // The fixture is built directly because Level would close the briefing, and the first half
        // needs it open.
        var f = new HudFixture("map1", 0);
        using (f)
        {
            var p = f.Character.GetComponent<PerksProcessor>()!;
            Assert.True(f.Until(() => f.Hud.startMenu!.ActiveSelf, 120));
            f.Tap(Key.E);
            Assert.False(p.state);
            Assert.Equal(0.001f, Clock.TimeScale);

            f.Hud.CloseObjectives();
            f.Tap(Key.E);
            f.Frame(40);
            Assert.True(p.state);
            f.Tap(Key.Escape);
            f.Frame(5);
            Assert.False(p.state);
            Assert.False(p.perksPanel!.SceneObject.ActiveSelf);
            Assert.True(f.Hud.pause);
            // The pause holds time below the 0.001 of the briefing, and leaving it gives exactly
            // 1, not the slow scale of the panel it replaced.
            Assert.True(Clock.TimeScale < 0.001f);
            f.Tap(Key.Escape);
            Assert.Equal(1f, Clock.TimeScale);
            Assert.False(GunShootingBase.forbidShoot);
        }
    }
}
