using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content;
using Hordefall.Game.Level;

namespace Hordefall.Game.Tests.Support;

/// <summary>A stand-in for the front end's blinking component: the level start finds it by its type name.</summary>
#pragma warning disable IDE1006
public sealed class logoAnim : Component;
#pragma warning restore IDE1006

/// <summary>Small scenes and templates the level-flow tests run in.</summary>
public static class LevelFixtures
{
    public static readonly Vector3[] SpawnPoints = [new(-4, 0, 2), new(0, 0, 5), new(6, 0, -3)];

    /// <summary>The look direction the test map's spawn manager hands out (not the components' default).</summary>
    public static readonly Vector3 SpawnForward = Vector3.Normalize(new Vector3(1, 0, -1));

    /// <summary>A host set up to load the real map offline at one sector, the first-launch help already seen (nothing loaded yet).</summary>
    public static TestHost RealSectorHost(string map, int sector)
    {
        var host = new TestHost(standardModules: true);
        GameContent.RegisterLevelContent();
        Content.Zombies.ZombieTemplates.RegisterAll();
        Network.OfflineMode = true;
        Prefs.SetString("locationName", map);
        Prefs.SetInt("locationNum", sector);
        Prefs.SetInt("FirstTimeLaunch", 1);
        return host;
    }

    /// <summary>The real map loaded offline at one sector and run for a few frames.</summary>
    public static TestHost LoadRealSector(string map, int sector, int frames = 3)
    {
        var host = RealSectorHost(map, sector);
        Scenes.LoadNow(map);
        host.Frame(frames);
        return host;
    }

    /// <summary>A map scene: a level manager with its zones, and a spawn manager with its spawn points.</summary>
    public static void RegisterMap(string name, int zones = 3)
    {
        Scenes.Register(name, _ =>
        {
            var zoneObjects = new List<SceneObject>();
            for (int i = 0; i < zones; i++) zoneObjects.Add(new SceneObject("Zone_" + i));
            new SceneObject("LevelManager").AddComponent<LevelManager>(m => m.zones = zoneObjects);
            var spawn = new SceneObject("PlayerSpawn");
            for (int i = 0; i < SpawnPoints.Length; i++)
            {
                var p = new SceneObject("SpawnPoint_" + i, spawn.Transform);
                p.Transform.Position = SpawnPoints[i];
                MeshRenderer.Add(p, PrimitiveShape.Cube, Color.Red);
            }
            spawn.AddComponent<NetView>(v => v.SceneViewId = 1);
            spawn.AddComponent<PlayerSpawn>(s => s.fwdVector = SpawnForward);
        });
    }

    /// <summary>The three character templates as plain marked objects.</summary>
    public static void RegisterCharacters()
    {
        foreach (var stats in Constants.playerStatistics)
        {
            var prefab = stats.prefab;
            Templates.Register(prefab, () =>
            {
                var root = new SceneObject(prefab) { Tag = "Player" };
                root.AddComponent<FakeMovement>();
                var hud = new SceneObject("HUD", root.Transform);
                hud.AddComponent<Hordefall.Game.Hud.HUDProcessing>();
                return root;
            });
        }
    }

    /// <summary>A menu with one map panel of three sector buttons and a loading screen.</summary>
    public static LevelStart BuildPanel(string mapName, int sectors = 3)
    {
        var panel = new SceneObject("Panel_" + mapName);
        panel.SetActive(false);
        var loading = new SceneObject("LoadingScreen");
        loading.SetActive(false);
        new SceneObject("Progress", loading.Transform).AddComponent<Text>();
        var buttons = new List<Button>();
        for (int i = 0; i < sectors; i++)
        {
            var b = new SceneObject("Sector_" + i, panel.Transform);
            buttons.Add(b.AddComponent<Button>());
            new SceneObject("Blink", b.Transform).AddComponent<logoAnim>();
        }
        var start = panel.AddComponent<LevelStart>(s =>
        {
            s.mapName = mapName;
            s.mapsButtons = buttons;
            s.loadingScreen = loading;
            s.passedColor = new Color(0.55f, 0.9f, 0.55f);
            s.currentColor = new Color(1f, 0.8f, 0.3f);
        });
        for (int i = 0; i < sectors; i++)
        {
            int n = i;
            buttons[i].OnClick.AddListener(() => start.StartLocation(n));
        }
        return start;
    }

    public static logoAnim Blink(Button b) => b.GetComponentInChildren<logoAnim>(includeInactive: true)!;

    public static SceneObject[] Characters() =>
        Scenes.Active.AllObjects().Where(o => o.Tag == "Player" && o.Transform.Parent == null).ToArray();
}

/// <summary>Receives the look direction the spawn hands to its character.</summary>
public sealed class FakeMovement : Component, ILookForward
{
    public Vector3 lookForwardVector { get; set; } = Vector3.UnitZ;
}
