using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Frontend;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Hud;

/// <summary>
/// A level played offline as from a sector button: a map scene with its level manager, spawn manager,
/// camera, ground and "LocationCenter", the real character templates with their HUD, and a small menu
/// scene to come back to. The level key decides the objective.
/// </summary>
public sealed class HudFixture : IDisposable
{
    public const string MapScene = "hud_level", MenuScene = "hud_menu";
    public readonly TestHost Host;

    public SceneObject Character = null!;
    public HUDProcessing Hud = null!;
    public AttackHandler Health = null!;

    public HudFixture(string location = "map1", int sector = 0, int goal = 25, bool firstLaunch = false, bool fps = false)
    {
        Host = new TestHost(standardModules: true);
        HUDProcessing.GoalSource = () => goal;
        MainMenu.sceneName = MenuScene;
        Prefs.SetString("locationName", location);
        Prefs.SetInt("locationNum", sector);
        if (!firstLaunch) Prefs.SetInt("FirstTimeLaunch", 1);
        if (fps) Prefs.SetInt("showFPS", 1);
        Network.OfflineMode = true;
        PlayerTemplates.RegisterAll();
        Scenes.Register(MenuScene, s => _ = new SceneObject("Menu"));
        Scenes.Register(MapScene, _ =>
        {
            var zone = new SceneObject("Zone_0");
            new SceneObject("LevelManager").AddComponent<LevelManager>(m => m.zones = [zone]);
            var cam = SceneObject.Create("Main Camera", new Vector3(0, 3, -6), Quaternion.Identity, zone.Transform);
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            var ground = SceneObject.Create("Ground", new Vector3(0, -0.25f, 0), Quaternion.Identity, zone.Transform);
            ground.Transform.LocalScale = new Vector3(100, 0.5f, 100);
            ground.AddComponent<BoxCollider>();
            SceneObject.Create("LocationCenter", new Vector3(0, 0, 40), Quaternion.Identity, zone.Transform).Tag = "LocationCenter";
            var spawn = new SceneObject("PlayerSpawn", zone.Transform);
            SceneObject.Create("SpawnPoint_0", Vector3.Zero, Quaternion.Identity, spawn.Transform);
            spawn.AddComponent<NetView>(v => v.SceneViewId = 1);
            spawn.AddComponent<PlayerSpawn>();
        });
        Scenes.LoadNow(MapScene);
        Assert.True(Host.Until(() => Scenes.Active.FindComponent<PlayerSpawn>()?.LocalCharacter != null, 120));
        Character = Scenes.Active.FindComponent<PlayerSpawn>()!.LocalCharacter!;
        Hud = HUDProcessing.Of(Character)!;
        Health = Character.GetComponent<AttackHandler>()!;
        Host.Frame(3);
    }

    public void Frame(int n = 1) => Host.Frame(n);

    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.Until(condition, maxFrames);

    /// <summary>Game seconds pass (the objective window closed first when it holds the level).</summary>
    public void Seconds(double s)
    {
        double end = Clock.Time + s;
        Assert.True(Host.Until(() => Clock.Time >= end, (int)(s * 80) + 10));
    }

    /// <summary>One frame with a key held, then one with it released.</summary>
    public void Tap(Key key)
    {
        Input.Simulate.Press(key);
        Frame();
        Input.Simulate.Release(key);
        Frame();
    }

    /// <summary>The button with this object name among the HUD's windows.</summary>
    public Hordefall.Engine.Ui.Button Button(string name) =>
        Hud.GetComponentsInChildren<Hordefall.Engine.Ui.Button>(includeInactive: true).First(b => b.Name == name);

    public void Kill(int n)
    {
        for (int i = 0; i < n; i++) HUDProcessing.CountZombieKill(38);
    }

    public void Dispose()
    {
        Input.Simulate.ReleaseAll();
        PostEffects.Reset();
        Host.Dispose();
    }
}
