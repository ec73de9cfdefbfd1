/*
 * Plays through the in-level HUD with simulated keys and button presses. HudFixture loads a level
 * offline, and the location and sector choose its objective: "map1" opens with a briefing that
 * holds time, "map_survive" has none and lets a test start at once. Windows act on Clock.TimeScale
 * and GunShootingBase.forbidShoot, both static, so tests check them along with the window. A level
 * ends by goal, death or leaving, which stores currentLocationResult as the kills, -1 or 0, and
 * then loads the menu scene.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Store;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;

namespace Hordefall.Game.Tests.Hud;

/// <summary>The in-level HUD run as a player meets it: the objective at the start, pause, settings, the finish.</summary>
public sealed class HudFlowTests
{
    [Fact]
    public void The_objective_holds_the_level_until_its_close_button_is_pressed()
    {
        using var f = new HudFixture("map1", 0, goal: 25);
        Assert.True(f.Until(() => f.Hud.startMenu!.ActiveSelf, 120));
        // The row is found under location and sector, "map1_0", and the fixture's goal is appended
        // to its text.
        Assert.Equal(Constants.objectives["map1_0"] + "\n\nExpected number of zombies: ~ 25", f.Hud.missionObjectives!.Content);
        Assert.Equal(HUDProcessing.ObjectiveTimeScale, Clock.TimeScale);

        // Time stays held however long the player reads.
        f.Frame(300);
        // Time is slowed to a thousandth, not stopped: these 300 frames pass as about 0.005 game
        // seconds.
        Assert.Equal(0.001f, Clock.TimeScale);
        Assert.True(f.Hud.startMenu!.ActiveSelf);
        Assert.True(HUDProcessing.PointerWanted);
        Assert.False(Input.CursorLocked);

        f.Button(HUDProcessing.ObjectiveCloseName).Press();
        // The button releases time and closes the window within the press itself, while
        // PointerWanted is only checked after a further frame.
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(f.Hud.startMenu.ActiveSelf);
        f.Frame();
        Assert.False(HUDProcessing.PointerWanted);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_close_the_objective(Key key)
    {
        using var f = new HudFixture("map2", 0);
        Assert.True(f.Until(() => f.Hud.startMenu!.ActiveSelf, 120));
        f.Tap(key);
        Assert.False(f.Hud.startMenu!.ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void A_level_without_an_objective_row_shows_no_window_and_keeps_time()
    {
        using var f = new HudFixture("map_survive", 0);
        // A briefing comes about a second in, so three game seconds would have shown one.
        f.Seconds(3);
        Assert.False(f.Hud.startMenu!.ActiveSelf);
        Assert.False(f.Hud.hasObjective);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Constants.TryGetObjective("map_survive_0", out _));
    }

    [Fact]
    public void The_level_finishes_exactly_at_the_goal_stores_the_frags_and_returns_to_the_menu()
    {
        using var f = new HudFixture("map_survive", 0, goal: 6);
        f.Kill(5);
        f.Frame(3);
        Assert.False(f.Hud.Finished);
        Assert.Equal("005", f.Hud.frags!.Content);
        // The goal of 6 less 5 kills leaves 1; one short of the goal must not finish the level.
        Assert.Equal("1", f.Hud.fragsLeft!.Content);

        f.Kill(1);
        f.Frame();
        Assert.True(f.Hud.Finished);
        Assert.True(f.Hud.Won);
        Assert.Equal(6, Prefs.GetInt("currentLocationResult", 0));
        Assert.Equal(6, f.Hud.ResultStored);
        Assert.True(f.Hud.finishMenu!.ActiveSelf);
        Assert.False(f.Hud.failMenu!.ActiveSelf);

        // Later kills and wounds change nothing; the finish button skips the fanfare.
        f.Kill(3);
        // The player is brought to zero health after the win; the stored result must stay 6 and
        // not turn into a loss.
        f.Health.hp = 0f;
        f.Health.refreshArmorHealth();
        f.Frame(2);
        Assert.Equal(6, Prefs.GetInt("currentLocationResult", 0));
        // Kills are still counted after the finish and the remainder is not held at zero: 6 - 9 =
        // -3.
        Assert.Equal("-3", f.Hud.fragsLeft.Content);
        f.Hud.ForceFinish();
        Assert.True(f.Until(() => Scenes.Active.Name == HudFixture.MenuScene, 200));
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void Death_stores_minus_one_even_when_the_goal_is_reached_in_the_same_frame()
    {
        using var f = new HudFixture("map_survive", 0, goal: 3);
        // Goal and death both happen before the next frame, so the HUD meets them together and has
        // to choose; death wins.
        f.Kill(3);
        // Without armour the whole hit goes to health.
        f.Health.armor = 0f;
        f.Health.toGetHitByBullet(500f);
        f.Frame();
        Assert.True(f.Hud.Finished);
        Assert.False(f.Hud.Won);
        Assert.Equal(-1, Prefs.GetInt("currentLocationResult", 0));
        Assert.True(f.Hud.failMenu!.ActiveSelf);
        Assert.True(Log.Contains("Died!"));
        // Nothing calls ForceFinish here: the HUD returns to the menu by itself, and the result
        // must outlast the scene change.
        Assert.True(f.Until(() => Scenes.Active.Name == HudFixture.MenuScene, 600));
        Assert.Equal(-1, Prefs.GetInt("currentLocationResult", 0));
    }

    [Fact]
    public void A_standing_player_in_a_dead_zone_dies_and_the_level_is_lost()
    {
        using var f = new HudFixture("map1", 0);
        Assert.True(f.Until(() => f.Hud.startMenu!.ActiveSelf, 120));
        // The briefing must be closed first. At its time scale the 800 frames below would amount
        // to some 0.013 game seconds, too little for the dead zone to kill.
        f.Button(HUDProcessing.ObjectiveCloseName).Press();
        f.Health.EnterDeadzone();
        Assert.True(f.Until(() => f.Hud.Finished, 800));
        Assert.Equal(-1, f.Hud.ResultStored);
        Assert.True(f.Health.isDead);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_the_pause_menu_leaves_with_no_result()
    {
        using var f = new HudFixture("map_survive", 0);
        f.Tap(Key.Escape);
        Assert.True(f.Hud.pause);
        Assert.True(f.Hud.pauseMenu!.ActiveSelf);
        Assert.Equal(HUDProcessing.PauseTimeScale, Clock.TimeScale);
        f.Tap(Key.Escape);
        Assert.False(f.Hud.pauseMenu.ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);

        f.Tap(Key.Escape);
        f.Button("ExitButton").Press();
        Assert.True(f.Hud.leaveMenu!.ActiveSelf);
        f.Button("Btn_LeaveConfirm").Press();
        Assert.True(f.Until(() => Scenes.Active.Name == HudFixture.MenuScene, 200));
        // The default of -5 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("currentLocationResult", -5));
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void Settings_follow_the_store_and_defaults_reset_the_look()
    {
        using var f = new HudFixture("map_survive", 0);
        var pm = f.Character.GetComponent<Hordefall.Game.Player.PlayerMovement>()!;
        f.Tap(Key.F2);
        Assert.True(f.Hud.settingsMenu!.ActiveSelf);
        Assert.True(Hordefall.Game.Combat.GunShootingBase.forbidShoot);
        // Setting the control is enough: its change handler writes the store and updates the
        // character at once, with no frame in between.
        f.Hud.sensX!.Value = 5f;
        f.Hud.invertY!.IsOn = true;
        Assert.Equal((5f, 5f), (Prefs.GetFloat("SensX", 0f), pm.sensitivityX));
        Assert.Equal(1f, Prefs.GetFloat("InvertY", 0f));

        f.Button("DefaultsButton").Press();
        Assert.Equal((2f, 2f, false), (f.Hud.sensX.Value, f.Hud.sensY!.Value, f.Hud.invertY.IsOn));
        // The character holds inversion as a sign, -1 when off, whereas the store holds 1 for on.
        Assert.Equal((2f, -1f), (pm.sensitivityX, pm.invertY));
        f.Tap(Key.F2);
        Assert.False(f.Hud.settingsMenu.ActiveSelf);
        Assert.False(Hordefall.Game.Combat.GunShootingBase.forbidShoot);
    }

    [Fact]
    public void Leaving_the_settings_for_the_help_frees_the_guns_and_the_auto_fire_toggle_is_stored()
    {
        using var f = new HudFixture("map_survive", 0);
        var pm = f.Character.GetComponent<Hordefall.Game.Player.PlayerMovement>()!;
        f.Tap(Key.F2);
        Assert.True(Hordefall.Game.Combat.GunShootingBase.forbidShoot);
        // Off with the mouse until switched on; the toggle stores it and the character uses it at once.
        Assert.False(f.Hud.autoFire!.IsOn);
        f.Hud.autoFire.IsOn = true;
        Assert.True(pm.autoFire);
        Assert.Equal(1, Prefs.GetInt("AutoFire", 0));
        // Help replaces the settings without their own key closing them. The static forbidShoot
        // must be cleared on this path too, or the guns would stay blocked with the window gone.
        f.Tap(Key.F1);
        Assert.True(f.Hud.helpMenu!.ActiveSelf);
        Assert.False(f.Hud.settingsMenu!.ActiveSelf);
        Assert.False(Hordefall.Game.Combat.GunShootingBase.forbidShoot);
        f.Tap(Key.F1);
        Assert.False(f.Hud.AnyWindowOpen);
        Assert.False(Hordefall.Game.Combat.GunShootingBase.forbidShoot);
    }

    [Theory]
    [InlineData(false, "CLICK START MISSION OR PRESS ENTER TO BEGIN!")]
    [InlineData(true, "TAP THIS WINDOW TO BEGIN!")]
    public void The_tutorial_briefing_speaks_of_the_input_in_use(bool touch, string expected)
    {
        // TouchMode is static and outlives the fixture, so the finally resets it even when a check
        // throws.
        try
        {
            using var f = new HudFixture("map_tutor", 0);
            Engine.Input.Input.TouchMode = touch; // the session's touch mode (the briefing comes a second in)
            Assert.True(f.Until(() => f.Hud.startMenu!.ActiveSelf, 200));
            Assert.Contains(expected, f.Hud.missionObjectives!.Content, StringComparison.Ordinal);
            // The mouse text is also checked for the absence of "TAP", which catches a briefing
            // that carries both wordings.
            if (!touch) Assert.DoesNotContain("TAP", f.Hud.missionObjectives.Content, StringComparison.Ordinal);
        }
        finally { Engine.Input.Input.TouchMode = false; }
    }

    [Fact]
    public void The_first_launch_opens_the_help_once()
    {
        using (var f = new HudFixture("map_survive", 0, firstLaunch: true))
        {
            Assert.True(f.Hud.helpMenu!.ActiveSelf);
            // The HUD stores the flag as it opens the help; the same value, written beforehand by
            // the fixture, keeps the help closed in the other tests.
            Assert.Equal(1, Prefs.GetInt("FirstTimeLaunch", 0));
            f.Tap(Key.F1);
            Assert.False(f.Hud.helpMenu.ActiveSelf);
        }
    }

    [Fact]
    public void The_display_shows_ammunition_grenades_and_the_empty_warning()
    {
        using var f = new HudFixture("map_survive", 0);
        var hud = f.Hud;
        hud.i_currentAmmo = 0;
        hud.i_currentCartridges = 0;
        f.Frame();
        // The warning needs an empty magazine and no spare ones, as set above.
        Assert.True(hud.emptyEffect!.ActiveSelf);
        hud.i_currentAmmo = 7;
        hud.i_currentCartridges = 2;
        hud.i_ammoInCartridge = 12;
        hud.i_currentGrenades = 3;
        f.Frame();
        Assert.False(hud.emptyEffect.ActiveSelf);
        // Ammunition is the total: 7 loaded plus 2 spare magazines of 12 make 31, padded to three
        // digits.
        Assert.Equal(("7", "031", "3"), (hud.cartridges!.Content, hud.ammo!.Content, hud.grenades!.Content));

        f.Health.armor = 0f;
        f.Health.BulletImpact(new System.Numerics.Vector3(5, 1, 0), new System.Numerics.Vector3(0, 1, 0), f.Character, 44, System.Numerics.Vector3.UnitX);
        f.Frame();
        Assert.Equal("85", hud.health!.Content);
        // The bar is 380 wide at 100 health, so 85 gives 323; whole numbers are compared to ignore
        // fractions.
        Assert.Equal((int)(85f * 380f / 100f), (int)hud.healthSld!.RectTransform.SizeDelta.X);
        Assert.True(hud.damageMark!.Color.a > 0f);
    }

    [Fact]
    public void Backspace_asks_first_and_leaves_the_level_with_no_result_only_when_confirmed()
    {
        using var f = new HudFixture("map_survive", 0);
        // An old result is planted so that leaving has to overwrite it with 0.
        Prefs.SetInt("currentLocationResult", 7);
        f.Tap(Key.Backspace);
        Assert.True(f.Hud.leaveMenu!.ActiveSelf);
        Assert.Equal(HUDProcessing.PauseTimeScale, Clock.TimeScale);
        Assert.False(f.Hud.pauseMenu!.ActiveSelf);
        f.Tap(Key.Backspace);                                    // a second slip does not leave either
        f.Tap(Key.Escape);                                       // Escape stays, and the level runs again
        Assert.False(f.Hud.leaveMenu.ActiveSelf);
        Assert.False(f.Hud.pause);
        Assert.Equal(1f, Clock.TimeScale);
        // A few frames more would let a wrongly requested scene change show itself.
        f.Frame(5);
        Assert.Equal(HudFixture.MapScene, Scenes.Active.Name);

        f.Tap(Key.Backspace);
        // Enter confirms the question that Backspace opened.
        f.Tap(Key.Enter);
        Assert.True(f.Until(() => Scenes.Active.Name == HudFixture.MenuScene, 200));
        Assert.Equal(0, Prefs.GetInt("currentLocationResult", -5));
        // The exit must run once; the cancelled question before it must not have logged one.
        Assert.Equal(1, Log.Count("ExitToMainMenu"));
    }

    [Fact]
    public void The_frames_per_second_label_shows_only_when_switched_on()
    {
        // The fixture stores the switch before it loads the level, so each setting needs a level
        // of its own, and the first is disposed before the second starts.
        using (var off = new HudFixture("map_survive", 0))
            Assert.False(off.Hud.fpsLabel!.SceneObject.ActiveSelf);
        Prefs.UseMemory();
        using var f = new HudFixture("map_survive", 0, fps: true);
        Assert.True(f.Hud.fpsLabel!.SceneObject.ActiveSelf);
        f.Frame(60);
        Assert.Matches(@"^FPS: \d+\.\d$", f.Hud.fpsLabel.Content);
    }

    [Fact]
    public void The_pause_menu_never_shows_through_the_settings_help_or_leave_windows()
    {
        using var f = new HudFixture("map_survive", 0);
        var hud = f.Hud;
        // The pause menu's own buttons (the touch controls carry buttons of the same names).
        Hordefall.Engine.Ui.Button InPause(string name) => hud.pauseMenu!.GetComponentsInChildren<Hordefall.Engine.Ui.Button>(includeInactive: true).First(b => b.Name == name);
        // Returns those of the four windows that are open, so comparing with a single window also
        // proves the other three closed.
        SceneObject[] Shown() => new[] { hud.pauseMenu!, hud.settingsMenu!, hud.helpMenu!, hud.leaveMenu! }.Where(w => w.ActiveSelf).ToArray();
        f.Tap(Key.Escape);
        Assert.Equal([hud.pauseMenu!], Shown());
        InPause("SettingsButton").Press();
        Assert.Equal([hud.settingsMenu!], Shown());
        f.Tap(Key.Escape);                                       // settings close: the pause menu is back
        Assert.Equal([hud.pauseMenu!], Shown());
        f.Tap(Key.F1);
        Assert.Equal([hud.helpMenu!], Shown());
        f.Tap(Key.F2);
        Assert.Equal([hud.settingsMenu!], Shown());
        // Pressing a button whose window is inactive must do nothing; otherwise the leave window
        // would be open when F2 closes the settings.
        InPause("ExitButton").Press();                          // hidden under the settings: not pressable
        f.Tap(Key.F2);
        // The way back leads to the pause menu, not to the help that the settings replaced.
        Assert.Equal([hud.pauseMenu!], Shown());
        InPause("ExitButton").Press();
        Assert.Equal([hud.leaveMenu!], Shown());
        f.Button("Btn_LeaveCancel").Press();
        Assert.Equal([hud.pauseMenu!], Shown());                 // back where the question came from
        // Cancelling returns to the pause and does not resume the level; that takes the Escape
        // below.
        Assert.True(hud.pause);
        f.Tap(Key.Escape);
        Assert.Empty(Shown());
        Assert.Equal(1f, Clock.TimeScale);
    }
}
