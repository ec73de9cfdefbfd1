using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Combat;
using Hordefall.Game.Diagnostics;
using Hordefall.Game.Hud;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Hud;

/// <summary>
/// The whole game headless, started in map1 sector 0 as "--scene map1" does: the player clicks the
/// objective's close button with the mouse and then stands still while something strikes him (the
/// zombies' attacks call the same entry), or the goal's zombies die.
/// </summary>
public sealed class HudGameTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so the random name gives every test
    /// an empty store of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hordefall-hudgame-" + Guid.NewGuid().ToString("N"));
    GameHost host = null!;

    /// <summary>Starts the game in a scene ("--scene NAME").</summary>
    void StartGame(string? scene)
    {
        // Scenes, the log capture and the time scale are static and outlive a host, so they are
        // cleared before the new one is created.
        Scenes.ResetAll();
        Log.ClearCapture();
        Clock.TimeScale = 1f;
        var options = new HostOptions { Headless = true, DataDir = dir, Scene = scene };
        options.Extra["sector"] = "0";
        host = StandardModules.CreateHost(options);
        GameSetup.Register(host);
        host.Start();
        // A player who has been through the menu before: a store of the current layout, help seen.
        if (scene != null) Prefs.SetInt("Version", Hordefall.Game.Level.StoreKeys.LayoutVersion);
        // Started from the menu, Version is left unset, and that test still expects the controls
        // window in the level although this flag is written.
        Prefs.SetInt("FirstTimeLaunch", 1);
    }

    public void Dispose()
    {
        Input.Simulate.ReleaseAll();
        host?.Dispose();
        Scenes.ResetAll();
        Clock.TimeScale = 1f;
        Prefs.UseMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Gives the attacking object a living zombie's state without a real zombie's movement or
    /// attack timing, so the test alone decides when a strike happens.
    /// </summary>
    sealed class Striker : Component, IZombieState
    {
        public bool IsDead => false;
    }

    HUDProcessing WaitForObjectiveAndClickClose(int goal)
    {
        StartGame("map1");
        HUDProcessing.GoalSource = () => goal;   // after the start: the host's start resets every class-wide value
        Assert.True(host.RunUntil(() => HUDProcessing.Current is { startMenu.ActiveSelf: true }, 600), "no objective window");
        var hud = HUDProcessing.Current!;
        host.RunFrames(2);
        Assert.False(Input.CursorLocked);
        var close = hud.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == HUDProcessing.ObjectiveCloseName);
        Input.Simulate.MoveMouseTo(close.RectTransform.ScreenRect.Center);
        host.RunFrames(2);
        Input.Simulate.SetMouseButton(0, true);
        host.RunFrames(2);
        Input.Simulate.SetMouseButton(0, false);
        host.RunFrames(2);
        Assert.False(hud.startMenu!.ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
        return hud;
    }

    [Fact]
    public void Closing_the_objective_by_mouse_and_standing_still_under_strikes_ends_dead_with_minus_one()
    {
        var hud = WaitForObjectiveAndClickClose(goal: 20);
        var me = hud.attackHandler!;
        var striker = SceneObject.Create("Striker", me.Transform.Position + new Vector3(1, 0, 0), Quaternion.Identity);
        striker.AddComponent<Striker>();
        int strikes = 0;
        Assert.True(host.RunUntil(() =>
        {
            if (!me.attackInProgress && !me.isDead) { me.toGetHit(striker.Transform); strikes++; }
            return hud.Finished;
        }, 60 * 60 * 3));
        Assert.True(me.isDead);
        Assert.Equal(-1, hud.ResultStored);
        Assert.Equal(-1, Prefs.GetInt("currentLocationResult", 0));
        Assert.InRange(strikes, 10, 15);   // 100 armour and 100 health of the first class
        var level = GameReport.Level();
        Assert.Equal((true, -1, 20), (level.Finished, level.Result, level.Goal));
        var player = Assert.Single(GameReport.Players());
        Assert.Equal((true, 0f, 0f), (player.Dead, player.Health, player.Armour));

        // The menu credits nothing for a loss.
        Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600));
        host.RunFrames(3);
        Assert.Equal(0, Prefs.GetInt("totalFrags", 0));
    }

    [Fact]
    public void Killing_the_goals_zombies_finishes_the_level_and_stores_the_frags()
    {
        var hud = WaitForObjectiveAndClickClose(goal: 14);
        for (int i = 0; i < 14; i++)
        {
            HUDProcessing.CountZombieKill(i % 2 == 0 ? 38 : 442);
            host.RunFrames(3);
        }
        Assert.True(hud.Finished && hud.Won);
        Assert.Equal(14, Prefs.GetInt("currentLocationResult", 0));
        Assert.Equal(7, HUDProcessing.fragStat["frags_shotgun"]);
        var level = GameReport.Level();
        Assert.Equal((true, 14, 0), (level.Finished, level.Result, level.FragsToGo));

        // The menu credits the frags and marks the sector passed.
        Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600));
        host.RunFrames(3);
        Assert.Equal(14, Prefs.GetInt("totalFrags", 0));
        Assert.StartsWith("14", Prefs.GetString("result_map1", ""));
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Network.InRoom);
    }

    /// <summary>Clicks the active button with this object name, as the mouse would.</summary>
    void Click(string name) => host.Click(name);

    [Fact]
    public void From_the_menu_into_map1_sector_0_to_the_goal_and_back_with_the_sector_passed()
    {
        StartGame(null);
        Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 900));
        Click("Btn_Play");
        Click("Sector_map1_0");
        Click("Btn_Start");
        HUDProcessing.GoalSource = () => 9;

        Assert.True(host.RunUntil(() => HUDProcessing.Current is { startMenu.ActiveSelf: true }, 900), "no objective window");
        Assert.Equal("map1", Scenes.Active.Name);
        // A first launch: the controls window shows over the briefing; close it, then start.
        var hud = HUDProcessing.Current!;
        Assert.True(hud.helpMenu!.ActiveSelf);
        // The briefing's button lies under the controls window here, so this click must have no
        // effect on it.
        Click(HUDProcessing.ObjectiveCloseName);
        Assert.True(hud.startMenu!.ActiveSelf, "the briefing was closed through the controls window");
        Click("CloseHelp");
        Assert.False(hud.helpMenu.ActiveSelf);
        Click(HUDProcessing.ObjectiveCloseName);
        Assert.False(hud.startMenu.ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
        for (int i = 0; i < 9; i++) HUDProcessing.CountZombieKill(50);
        Assert.True(host.RunUntil(() => hud.Finished, 10));
        Assert.Equal(9, Prefs.GetInt("currentLocationResult", 0));

        Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600));
        host.RunFrames(5);
        Assert.Equal(9, Prefs.GetInt("totalFrags", 0));
        // The semicolon ends the first sector's entry, so this matches exactly 9 and not 90. That
        // entry is also what opens sector 1 below.
        Assert.StartsWith("9;", Prefs.GetString("result_map1", ""));
        Click("Btn_Play");
        Assert.True(Scenes.Active.Find("Sector_map1_1")!.GetComponent<Button>()!.IsInteractable);
    }
}
