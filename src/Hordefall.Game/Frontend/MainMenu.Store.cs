using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>The main menu's class-wide values and store wrappers that level code uses.</summary>
public partial class MainMenu
{
    /// <summary>The menu scene's name, recorded when the menu wakes; the level exit loads it.</summary>
    public static string sceneName { get => LevelState.Session.sceneName; set => LevelState.Session.sceneName = value; }

    /// <summary>The hidden test mode: all sectors unlocked, free weapons.</summary>
    public static bool godMode { get => LevelState.Session.godMode; set => LevelState.Session.godMode = value; }

    /// <summary>Grenades carried into a level: always 2 on tutorial maps, else the stored stock (default 2).</summary>
    public static int GetGrenadeCount() => InTutorial() ? 2 : Prefs.GetInt("grenadesBought", 2);

    /// <summary>Keeps the grenade stock, except on tutorial maps, which never change it.</summary>
    public static void SetGrenadeCount(int grenadeCount)
    {
        if (!InTutorial()) Prefs.SetInt("grenadesBought", grenadeCount);
    }

    static bool InTutorial() => Scenes.Active.Name.Contains("tutor", StringComparison.Ordinal);
}
