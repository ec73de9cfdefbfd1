using Hordefall.Engine.Store;

namespace Hordefall.Game.Level;

/// <summary>
/// The store's keys with their types and the defaults their readers use. Components read and write the
/// store directly by key; this list is the one place that names them all (and what the tests check).
/// </summary>
public static class StoreKeys
{
    public enum KeyType { Int, Float, String, Bool }

    /// <summary>A key, its type and the default of its main readers.</summary>
    public readonly record struct KeyInfo(string Key, KeyType Type, object Default);

    // level choice and results
    public const string LocationName = "locationName";          // string, "null" ("" in the player health's tutorial test)
    public const string LocationNum = "locationNum";            // int, 0 (-1 for the level scene's zone and camera effects)
    public const string ResultPrefix = "result_";               // + map name: string, ""
    public const string CurrentLocationResult = "currentLocationResult"; // int, 0
    public const string LocationFragsMax = "locationFragsMax";  // int, 10
    public const string FirstTimeLaunch = "FirstTimeLaunch";    // int, 0

    // progress and economy
    public const string TotalFunds = "totalFunds";              // int, 0
    public const string TotalFrags = "totalFrags";              // int, 0
    public const string GrenadesBought = "grenadesBought";      // int, 2 (0 when the shop adds grenades)
    public const string AllPerks = "allPerks";                  // int, 0
    public const string WeaponsClass = "weaponsClass";          // string, "" ("weaponsClassEditor" inside an editor)
    public const string LastWeapon = "lastWeapon";              // int, 5
    public const string CurrentModel = "currentModel";          // int, 0
    public const string PlayerSkin = "playerSkin";              // int, 0

    // settings
    public const string Version = "Version";                    // int, 0 (1004 is the current layout)
    public const string NativeWidth = "nativeWidth";            // int, the screen's resolution
    public const string NativeHeight = "nativeHeight";          // int, the screen's resolution
    public const string ResolGain = "resolGain";                // float, 1
    public const string SensX = "SensX";                        // float, 2
    public const string SensY = "SensY";                        // float, 2
    public const string InvertY = "InvertY";                    // float, -1
    public const string AutoFire = "AutoFire";                  // int, 0 (the aim fires by itself with mouse and keyboard)
    public const string AutoFireTouch = "AutoFireTouch";        // int, 1 (the same with the touch controls)
    public const string RTShadows = "RTShadows";                // int, 0
    public const string ShowFPS = "showFPS";                    // int, 0
    public const string MusicON = "musicON";                    // bool, true
    public const string SoundsON = "soundsON";                  // bool, true
    public const string GodMode = "godmode";                    // int, 0
    public const string AdsPassed = "adsPassed";                // int, 0
    public const string Loc = "Loc";                            // int, 0
    public const string ServerAddress = "serverAddress";        // string, "" (the room server the game runs itself)
    public const string WindowWidth = "windowWidth";            // int, 0 (the window keeps the size it opened with)
    public const string WindowHeight = "windowHeight";          // int, 0
    public const string Borderless = "borderless";              // int, 1 (fullscreen as a borderless window; 0 the monitor's mode)
    public const string VSync = "vsync";                        // int, 1
    public const string FrameCap = "frameCap";                  // int, 0 (no cap)
    public const string MusicVolume = "musicVolume";            // int 0-100, 100 (beside the "musicON" switch)
    public const string SoundVolume = "soundVolume";            // int 0-100, 100 (beside the "soundsON" switch)
    public const string PlayerName = "playerName";              // string, "" (shown as "Player")
    public const string KeyBindings = "keyBindings";            // string, "" (every action on its default key); "Fire1=key:K;Vertical+=key:I"

    // service library
    public const string CorvelLevels = "CORVEL_levels";                     // int, 0
    public const string FirstStartRetention = "FirstStartRetention";        // int, 0
    public const string RetentionDayPrefix = "RetentionDay";                // + day number: string "yyyy-MM-dd", ""
    public const string InterstitialsCount = "Analyticas_Q7_Interstitials"; // int, 0
    public const string RewardedCount = "Analyticas_Q7_Rewarded";           // int, 0
    public const string RateGameTime = "RateManager::gameTime";             // float, the current game time
    public const string RateNextInterval = "RateManager::nextInterval";     // int, the rating manager's first interval
    public const string RateRated = "RateManager::rated";                   // int, 0
    public const string OpenLevel = "OpenLevel";                            // int, 1
    public const string ShareUsageData = Corvel.TelemetryAnalyticsController.ShareKey; // int, 0 (usage data leaves the machine only at 1)

    /// <summary>The current store layout; any other "Version" erases the store at the menu's wake.</summary>
    public const int LayoutVersion = 1004;

    /// <summary>Every fixed key whose default does not depend on the device or the moment of reading.</summary>
    public static readonly IReadOnlyList<KeyInfo> Fixed =
    [
        new(LocationName, KeyType.String, "null"),
        new(LocationNum, KeyType.Int, 0),
        new(CurrentLocationResult, KeyType.Int, 0),
        new(LocationFragsMax, KeyType.Int, 10),
        new(FirstTimeLaunch, KeyType.Int, 0),
        new(TotalFunds, KeyType.Int, 0),
        new(TotalFrags, KeyType.Int, 0),
        new(GrenadesBought, KeyType.Int, 2),
        new(AllPerks, KeyType.Int, 0),
        new(WeaponsClass, KeyType.String, ""),
        new(LastWeapon, KeyType.Int, 5),
        new(CurrentModel, KeyType.Int, 0),
        new(PlayerSkin, KeyType.Int, 0),
        new(Version, KeyType.Int, 0),
        new(ResolGain, KeyType.Float, 1f),
        new(SensX, KeyType.Float, 2f),
        new(SensY, KeyType.Float, 2f),
        new(InvertY, KeyType.Float, -1f),
        new(AutoFire, KeyType.Int, 0),
        new(AutoFireTouch, KeyType.Int, 1),
        new(RTShadows, KeyType.Int, 0),
        new(ShowFPS, KeyType.Int, 0),
        new(MusicON, KeyType.Bool, true),
        new(SoundsON, KeyType.Bool, true),
        new(GodMode, KeyType.Int, 0),
        new(AdsPassed, KeyType.Int, 0),
        new(Loc, KeyType.Int, 0),
        new(ServerAddress, KeyType.String, ""),
        new(KeyBindings, KeyType.String, ""),
        new(PlayerName, KeyType.String, ""),
        new(WindowWidth, KeyType.Int, 0),
        new(WindowHeight, KeyType.Int, 0),
        new(Borderless, KeyType.Int, 1),
        new(VSync, KeyType.Int, 1),
        new(FrameCap, KeyType.Int, 0),
        new(MusicVolume, KeyType.Int, 100),
        new(SoundVolume, KeyType.Int, 100),
        new(CorvelLevels, KeyType.Int, 0),
        new(FirstStartRetention, KeyType.Int, 0),
        new(InterstitialsCount, KeyType.Int, 0),
        new(RewardedCount, KeyType.Int, 0),
        new(RateRated, KeyType.Int, 0),
        new(OpenLevel, KeyType.Int, 1),
        new(ShareUsageData, KeyType.Int, 0),
    ];

    /// <summary>Reads a key with its listed type and default.</summary>
    public static object Read(KeyInfo k) => k.Type switch
    {
        KeyType.Int => Prefs.GetInt(k.Key, (int)k.Default),
        KeyType.Float => Prefs.GetFloat(k.Key, (float)k.Default),
        KeyType.Bool => Prefs.GetBool(k.Key, (bool)k.Default),
        _ => Prefs.GetString(k.Key, (string)k.Default),
    };

    /// <summary>The map result record's key.</summary>
    public static string Result(string mapName) => ResultPrefix + mapName;
}
