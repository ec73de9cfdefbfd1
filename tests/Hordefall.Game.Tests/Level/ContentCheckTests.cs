/*
 * Loads the registered scenes and checks that the names, tags, components and catalogue rows the
 * level code looks up are there. The chosen sector travels through Prefs: locationName and
 * locationNum are written before a map loads, by the test itself, by a sector button or by
 * PrepareMapStart, and the map's LevelManager then opens that zone. The tests create a TestHost
 * first and call RegisterLevelContent next, since scenes and templates have to be registered
 * before they can be found or loaded.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content;
using Hordefall.Game.Content.SceneBuilders;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Level;

/// <summary>Checks that the scenes and templates hold what the level-flow code looks up.</summary>
public class ContentCheckTests
{
    /// <summary>
    /// Gives one row per map and sector, numbered 0 to n - 1, straight from LevelScenes.Maps, so a
    /// map added there is covered without a change here.
    /// </summary>
    public static TheoryData<string, int> Sectors()
    {
        var d = new TheoryData<string, int>();
        foreach (var (map, n) in LevelScenes.Maps)
            for (int s = 0; s < n; s++) d.Add(map, s);
        return d;
    }

    [Fact]
    public void Every_template_and_scene_the_level_code_names_exists()
    {
        using var host = new TestHost();
        GameContent.RegisterLevelContent();
        foreach (var stats in Constants.playerStatistics) Assert.True(Templates.Exists(stats.prefab), stats.prefab);
        Assert.True(Scenes.Exists(MainMenu.sceneName));
        Assert.True(Scenes.Exists("mainmenu_mob"));
        foreach (var (map, _, _, _) in Hordefall.Game.Content.SceneBuilders.MainMenuScene.Maps) Assert.True(Scenes.Exists(map), map);
        Assert.True(Scenes.Exists("map_survive"));
        // Every level key a panel can start has its catalogue rows, except the documented fallbacks.
        foreach (var (map, sectors, _, _) in Hordefall.Game.Content.SceneBuilders.MainMenuScene.Maps)
            for (int s = 0; s < sectors; s++)
            {
                // The key is the assert's message, so a failure names the level but not which of
                // the five tables lacks it.
                var key = Constants.LevelKey(map, s);
                Assert.True(Constants.objectives.ContainsKey(key) && Constants.perksAvail.ContainsKey(key) && Constants.fpsCam.ContainsKey(key)
                    && Constants.fastZombies.ContainsKey(key) && Constants.maxZombiesInScene.ContainsKey(key), key);
            }
    }

    [Theory]
    [MemberData(nameof(Sectors))]
    public void Each_sector_holds_what_its_components_look_up(string map, int sector)
    {
        using var host = new TestHost(standardModules: true);
        GameContent.RegisterLevelContent();
        // The map learns its sector from these two prefs, so they must be set before LoadNow.
        Network.OfflineMode = true;
        Prefs.SetString("locationName", map);
        Prefs.SetInt("locationNum", sector);
        Scenes.LoadNow(map);
        host.Frame(3);

        var scene = Scenes.Active;
        var manager = Assert.Single(scene.FindComponents<LevelManager>());
        Assert.Equal(LevelScenes.Maps.First(m => m.Map == map).Sectors, manager.zones.Count);
        Assert.Equal(sector, manager.ActiveZone);
        Assert.Single(scene.FindAllWithTag("MainLight"));
        Assert.Single(scene.FindAllWithTag("LocationCenter"));
        // Each zone carries a PlayerSpawn of its own, as the loop below confirms with
        // includeInactive, so finding exactly one here also shows that the other zones are
        // switched off.
        var spawn = Assert.Single(scene.FindComponents<PlayerSpawn>());
        Assert.True(spawn.spawnersList.Count >= 1);
        Assert.NotNull(spawn.GetComponent<NetView>());
        Assert.Equal(LevelScenes.IsNight(map), LighterEnable.isEnabled);
        // Every zone, shown or not, has its own spawn manager with points.
        foreach (var zone in manager.zones)
        {
            var s = zone.GetComponentInChildren<PlayerSpawn>(includeInactive: true);
            Assert.NotNull(s);
            Assert.True(s!.Transform.ChildCount >= 1);
        }
        // The player's character, and the sector's bots if it has some.
        int bots = Hordefall.Game.Content.Maps.BotPlacement.CountFor(map, sector);
        // Characters appear some frames after the load, so the count is awaited rather than read
        // at once.
        Assert.True(host.Until(() => LevelFixtures.Characters().Length == 1 + bots, 60));
        // With 1 + bots characters in total and exactly that many flagged as bots, one character
        // is left over, which is the player.
        Assert.Equal(bots, LevelFixtures.Characters().Count(c => c.GetComponent<Hordefall.Game.Bots.AIProcessor>() is { IsBot: true }));
    }

    [Fact]
    public void From_the_menu_sector_0_of_map1_loads_the_level_and_backspace_returns()
    {
        using var host = new TestHost(standardModules: true);
        GameContent.RegisterLevelContent();
        Scenes.LoadNow(Hordefall.Game.Content.SceneBuilders.MainMenuScene.SceneName);
        host.Frame(2);
        Scenes.Active.Find("Btn_Play")!.GetComponent<Button>()!.Press();
        host.Frame(2);
        var panel = Scenes.Active.FindComponents<LevelStart>().Single(p => p.mapName == "map1");
        // With no stored result for map1, sector 0 alone can be chosen.
        Assert.Equal(new[] { true, false, false }, panel.mapsButtons.Select(b => b.Interactable));

        panel.mapsButtons[0].Press();
        host.Frame(2);
        var startButton = Scenes.Active.Find("Btn_Start")!.GetComponent<Button>()!;
        startButton.Press();
        // Looked up before another frame runs, while the menu is still the active scene. The
        // null-conditional call lets a missing object fail in the assert below instead of throwing
        // here.
        var progress = Scenes.Active.Find("MenuCanvas/LoadingScreen/Progress")?.GetComponent<Text>();
        Assert.NotNull(progress);
        Assert.True(host.Until(() => Scenes.Active.Name == "map1", 300));
        host.Frame(2);
        var manager = Scenes.Active.FindComponent<LevelManager>()!;
        Assert.Equal(0, manager.ActiveZone);
        Assert.True(host.Until(() => LevelFixtures.Characters().Length == 1, 60));
        var character = LevelFixtures.Characters()[0];
        var spawn = Scenes.Active.FindComponent<PlayerSpawn>()!;
        // Any of the zone's spawn points will do, so the test does not depend on which one is
        // picked; the tolerance allows for float rounding.
        Assert.Contains(spawn.spawnersList, p => Vector3.Distance(p.Position, character.Transform.Position) < 1e-3f);

        // The key is held over a whole frame so that the game's own update sees it go down before
        // it is released.
        Engine.Input.Input.Simulate.Press(Engine.Input.Key.Backspace);
        host.Frame();
        Engine.Input.Input.Simulate.Release(Engine.Input.Key.Backspace);
        host.Frame();
        Engine.Input.Input.Simulate.Tap(Engine.Input.Key.Enter);   // the question before leaving
        Assert.True(host.Until(() => Scenes.Active.Name == Hordefall.Game.Content.SceneBuilders.MainMenuScene.SceneName, 300));
        Assert.Equal(1f, Clock.TimeScale);
        // The default of -1 tells a stored 0 from a missing entry: leaving early has to record a
        // result of 0, not just leave the key unset.
        Assert.Equal(0, Prefs.GetInt("currentLocationResult", -1));
    }

    [Fact]
    public void The_command_line_start_records_the_sector_offline()
    {
        using var host = new TestHost();
        GameContent.RegisterLevelContent();
        var options = new HostOptions { Scene = "map2" };
        options.Extra["sector"] = "2";
        Assert.True(Hordefall.Game.Level.LevelLaunchModule.PrepareMapStart(options));
        Assert.True(Network.OfflineMode);
        Assert.Equal("map2", Prefs.GetString("locationName"));
        Assert.Equal(2, Prefs.GetInt("locationNum"));

        // A sector the map does not have still counts as a valid start but falls back to 0. The 2
        // stored above must be overwritten for this to pass, and the default of -1 would expose a
        // missing key.
        options.Extra["sector"] = "9";
        Assert.True(Hordefall.Game.Level.LevelLaunchModule.PrepareMapStart(options));
        Assert.Equal(0, Prefs.GetInt("locationNum", -1));
        // The menu is not a map with sectors, so it is turned down.
        Assert.False(Hordefall.Game.Level.LevelLaunchModule.PrepareMapStart(new HostOptions { Scene = "mainmenu_mob" }));
    }
}
