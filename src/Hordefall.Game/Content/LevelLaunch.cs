using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Game.Content;

/// <summary>Registers the level-flow content and starts a map from the command line.</summary>
public static class LevelLaunch
{
    /// <summary>Registers the map scenes, the logo and menu scenes and the character templates.</summary>
    public static void RegisterContent()
    {
        LevelScenes.Register();
        Frontend.FrontendContent.Register();
        PlayerTemplates.RegisterAll();
        Scenes.Loaded -= AddExitKey;
        Scenes.Loaded += AddExitKey;
    }

    /// <summary>
    /// Everything the executable needs for the level flow: the content, the menu as start scene, and
    /// the "--scene MAPNAME [--sector N]" start (prepared once the store is open, before the scene loads).
    /// </summary>
    public static void Install(GameHost host)
    {
        RegisterContent();
        host.StartScene = Frontend.LogoSceneContent.SceneName;
        host.AddModule(new LevelLaunchModule());
        host.AddModule(new Online.OnlineLaunchModule());
    }

    /// <summary>
    /// For "--scene MAPNAME [--sector N]": starts the map as a single-player sector button would
    /// (offline, "locationName" and "locationNum" stored). Call after the store opened (host started)
    /// and before the map scene loads; other scenes are left alone. True when it prepared a map.
    /// </summary>
    public static bool PrepareMapStart(HostOptions options)
    {
        var scene = options.Scene;
        if (scene == null || !LevelScenes.Maps.Any(m => m.Map == scene)) return false;
        int sector = 0;
        if (options.Extra.TryGetValue("sector", out var text) &&
            !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out sector))
            sector = 0;
        int sectors = LevelScenes.Maps.First(m => m.Map == scene).Sectors;
        if (sector < 0 || sector >= sectors)
        {
            Log.Warning($"--sector {sector}: \"{scene}\" has sectors 0 to {sectors - 1}; starting sector 0");
            sector = 0;
        }
        Network.OfflineMode = true;
        Prefs.SetString("locationName", scene);
        Prefs.SetInt("locationNum", sector);
        return true;
    }

    // Until the in-level HUD exists, Backspace leaves a map through its spawn manager.
    static void AddExitKey(Scene scene)
    {
        if (!LevelScenes.Maps.Any(m => m.Map == scene.Name)) return;
        new SceneObject("ExitKey").AddComponent<LevelExitKey>();
    }
}
