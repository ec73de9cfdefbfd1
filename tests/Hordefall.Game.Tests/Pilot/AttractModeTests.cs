using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Content.SceneBuilders;
using Hordefall.Game.Frontend;
using Hordefall.Game.Pilot;
using Hordefall.Game.Player;
using KeyCode = Hordefall.Engine.Input.Key;

namespace Hordefall.Game.Tests.Pilot;

/// <summary>The menu's attract run: a minute of rest starts the automatic player, any input brings the menu back, the store stays as it was.</summary>
public sealed class AttractModeTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "hordefall-attract-" + Guid.NewGuid().ToString("N"));
    readonly GameHost host;

    /// <summary>A player's progress as the menu finds it.</summary>
    static readonly (string Key, object Value)[] Progress =
    [
        ("totalFunds", 140), ("totalFrags", 75), ("result_map1", "36"), ("locationName", "map2"), ("locationNum", 1),
        ("FirstTimeLaunch", 1), ("currentLocationResult", 0), ("grenadesBought", 3),
    ];

    public AttractModeTests()
    {
        Scenes.ResetAll();
        Log.ClearCapture();
        Clock.TimeScale = 1f;
        Input.Simulate.Reset();
        host = StandardModules.CreateHost(new HostOptions { Headless = true, DataDir = dataDir, Scene = MainMenuScene.SceneName, Seed = 7, SeedGiven = true });
        GameSetup.Register(host);
        host.Start();
        foreach (var (key, value) in Progress)
        {
            if (value is int i) Prefs.SetInt(key, i);
            else Prefs.SetString(key, (string)value);
        }
        Prefs.Flush();
        Assert.True(host.RunUntil(() => Scenes.Active.Name == MainMenuScene.SceneName && Scenes.Active.FindComponent<MenuFlow>() != null, 600));
    }

    public void Dispose()
    {
        host.Dispose();
        Input.Simulate.Reset();
        Scenes.ResetAll();
        Prefs.UseMemory();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    AttractModule Attract => host.GetModule<AttractModule>()!;

    static void AssertProgressKept()
    {
        Assert.False(Prefs.Sandboxed);
        foreach (var (key, value) in Progress)
        {
            if (value is int i) Assert.Equal((key, i), (key, Prefs.GetInt(key, -99)));
            else Assert.Equal((key, (string)value), (key, Prefs.GetString(key, "?")));
        }
    }

    /// <summary>Frames of a rest of so many seconds at the headless host's fixed frame time.</summary>
    static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60f);

    [Fact]
    public void A_minute_of_rest_in_the_menu_starts_the_pilot_and_a_key_brings_the_menu_back_with_the_store_as_it_was()
    {
        // Half a minute of rest, then the mouse moves: the rest starts again.
        host.RunFrames(Frames(30f));
        Assert.InRange(Attract.IdleTime, 29f, 31f);
        Input.Simulate.MoveMouse(new System.Numerics.Vector2(4f, 0f));
        host.RunFrame();
        Assert.Equal(0f, Attract.IdleTime);
        host.RunFrames(Frames(AttractModule.IdleSeconds) - 30);
        Assert.False(Attract.Running);
        Assert.Equal(MainMenuScene.SceneName, Scenes.Active.Name);

        // A minute without input: the automatic player plays the first sector of the level choice.
        Assert.True(host.RunUntil(() => Attract.Running, 60));
        Assert.Equal(("map1", 0), Attract.Level);
        Assert.True(host.GetModule<AutopilotModule>()!.Enabled);
        Assert.True(host.RunUntil(() => Scenes.Active.Name == "map1" && Players.LocalHuman != null, 1200), "the attract level did not start");
        var character = Players.LocalHuman!;
        var start = Players.PositionOf(character);
        // It plays: the briefing closed and the character on its way.
        Assert.True(host.RunUntil(() => System.Numerics.Vector3.Distance(Players.PositionOf(character), start) > 3f, 1800), "the pilot did not walk");
        Assert.True(Prefs.Sandboxed);
        Assert.Equal("map1", Prefs.GetString("locationName"));

        // Any key: back to the menu, the controls back with the devices, the store as the player left it.
        Input.Simulate.Press(KeyCode.Space);
        host.RunFrame();
        Input.Simulate.Release(KeyCode.Space);
        Assert.True(host.RunUntil(() => Scenes.Active.Name == MainMenuScene.SceneName && !Scenes.IsLoading, 600), "the menu did not come back");
        Assert.False(Attract.Running);
        Assert.False(host.GetModule<AutopilotModule>()!.Enabled);
        Assert.False(Input.Driven.Active);
        host.RunFrames(5);
        AssertProgressKept();
        Assert.Equal(0, Scenes.Active.FindComponent<MainMenu>()!.CreditedResult);
    }

    [Fact]
    public void An_attract_run_that_wins_its_sector_credits_nothing_and_the_next_rest_plays_the_next_sector()
    {
        Assert.True(host.RunUntil(() => Attract.Running, Frames(AttractModule.IdleSeconds) + 60));
        // The pilot plays map1 sector 0 to its end; the level goes back to the menu by itself.
        bool won = false;
        Assert.True(host.RunUntil(() =>
        {
            if (Prefs.GetInt("currentLocationResult", 0) > 0) won = true;
            return !Attract.Running;
        }, 40000), "the attract run did not end");
        Assert.True(won, "the pilot did not win the attract sector");
        Assert.True(host.RunUntil(() => Scenes.Active.Name == MainMenuScene.SceneName && Scenes.Active.FindComponent<MenuFlow>() != null, 600));
        host.RunFrames(5);
        AssertProgressKept();
        Assert.Equal(0, Scenes.Active.FindComponent<MainMenu>()!.CreditedResult);
        Assert.False(Network.InRoom);

        Assert.True(host.RunUntil(() => Attract.Running, Frames(AttractModule.IdleSeconds) + 60));
        Assert.Equal(("map1", 1), Attract.Level);
    }
}
