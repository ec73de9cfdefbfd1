using Hordefall.Engine.Core;
using Hordefall.Engine.Store;

namespace Hordefall.Game.Level;

/// <summary>
/// The game's fixed catalogue: per-level objective, perk set, camera, fast-zombie share and zombie cap,
/// and the player classes. Filled once and never written; every reader looks up one row by level key.
/// </summary>
public static partial class Constants
{
    /// <summary>Objective text of a level key with no row.</summary>
    public const string FallbackObjective = "Kill all undead.";

    /// <summary>Perk flags of a level key with no row: every perk button hidden.</summary>
    public const string FallbackPerks = "0;0;0;0;0;0";

    /// <summary>Camera of a level key with no row: the side view.</summary>
    public const bool FallbackFpsCam = false;

    /// <summary>Fast-zombie share of a level key with no row: none.</summary>
    public const float FallbackFastZombies = 0f;

    /// <summary>Zombie cap of a level key with no row.</summary>
    public const int FallbackMaxZombies = 10;

    /// <summary>The perk-set row used instead of the level's own when the all-perks pass is active.</summary>
    public const string AllPerksKey = "all_perks";

    const string TutorText = "Learn how to control and shoot. TAP THIS WINDOW TO BEGIN!";

    public static readonly IReadOnlyDictionary<string, string> objectives = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["map_tutor_0"] = TutorText,
        ["map_tutor_1"] = TutorText,
        ["map_template_0"] = "Level template 1.",
        ["map_template_1"] = "Level template 2.",
        ["map_template_2"] = "Level template 3.",
        ["map1_0"] = "You need to clean up the sector and make your way to the base of survivors. Kill all undead.",
        ["map1_1"] = "Protect the base!\nYou must restrain zombie attacks and defend the base. Do not waste ammunition in vain.",
        ["map1_2"] = "Zombies captured the settlement. You need to get them out of there. Kill everyone.",
        ["map2_0"] = "Zombie came to the village and ate everyone. You need to get revenge.",
        ["map2_1"] = "This village desperately resisted, but was also destroyed. Clean up the village and kill everyone.",
        ["map2_2"] = "The remnants of the survivors were hiding here, but the critters got to them. Clean up the base, reach the copter and fly away.",
        ["map3_0"] = "We are approaching the place where the infection started. Start a sweep of the area.",
        ["map3_1"] = "It is the old road to the secret lab. Cleanse it from zombies.",
        ["map3_2"] = "Kill everyone.",
    };

    public static readonly IReadOnlyDictionary<string, string> perksAvail = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["map_tutor_0"] = "1;1;1;1;1;1",
        ["map_tutor_1"] = "1;1;1;1;1;1",
        ["map1_0"] = "0;0;1;0;1;0",
        ["map1_1"] = "0;1;0;0;1;0",
        ["map1_2"] = "1;0;0;1;0;1",
        ["map2_0"] = "0;0;1;0;1;0",
        ["map2_1"] = "0;1;0;1;0;1",
        ["map2_2"] = "1;0;1;0;1;0",
        ["map3_0"] = "0;1;0;1;0;0",
        ["map3_1"] = "1;0;1;0;1;0",
        ["map3_2"] = "0;1;0;1;0;1",
        [AllPerksKey] = "1;1;1;1;1;1",
    };

    public static readonly IReadOnlyDictionary<string, bool> fpsCam = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["map_tutor_0"] = false,
        ["map_tutor_1"] = true,
        ["map_template_0"] = false,
        ["map_template_1"] = false,
        ["map_template_2"] = false,
        ["map1_0"] = false,
        ["map1_1"] = true,
        ["map1_2"] = false,
        ["map2_0"] = false,
        ["map2_1"] = false,
        ["map2_2"] = false,
        ["map3_0"] = false,
        ["map3_1"] = true,
        ["map3_2"] = false,
    };

    public static readonly IReadOnlyDictionary<string, float> fastZombies = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["map_tutor_0"] = 0f,
        ["map_tutor_1"] = 0f,
        ["map1_0"] = 0f,
        ["map1_1"] = 0.4f,
        ["map1_2"] = 0.2f,
        ["map2_0"] = 0.2f,
        ["map2_1"] = 0.6f,
        ["map2_2"] = 0.4f,
        ["map3_0"] = 0.3f,
        ["map3_1"] = 1f,
        ["map3_2"] = 0.5f,
    };

    public static readonly IReadOnlyDictionary<string, int> maxZombiesInScene = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["map_tutor_0"] = 10,
        ["map_tutor_1"] = 10,
        ["map1_0"] = 10,
        ["map1_1"] = 10,
        ["map1_2"] = 10,
        ["map2_0"] = 10,
        ["map2_1"] = 10,
        ["map2_2"] = 10,
        ["map3_0"] = 10,
        ["map3_1"] = 10,
        ["map3_2"] = 10,
    };

    /// <summary>The player classes, indexed by the store's "currentModel".</summary>
    public static readonly IReadOnlyList<PlayerStats> playerStatistics =
    [
        new PlayerStats(100, 100, "Mult_MainPlayerLocal_S"),
        new PlayerStats(150, 150, "Mult_MainPlayerLocal_F"),
        new PlayerStats(200, 200, "Mult_MainPlayerLocal_M"),
    ];

    /// <summary>A player class: starting and maximum health and armour, and the character template to create.</summary>
    public readonly record struct PlayerStats(int health, int armor, string prefab);

    // --- lookups ---

    /// <summary>The level key of the level being played: "locationName" + "_" + "locationNum", read from the store now.</summary>
    public static string LevelKey()
    {
        var name = Prefs.GetString("locationName", "null");
        int num = Prefs.GetInt("locationNum", 0);
        // Readers ask every frame; the text is made again only when the stored level changes.
        var last = lastKey;
        if (last != null && ReferenceEquals(last.Name, name) && last.Num == num) return last.Key;
        var key = LevelKey(name, num);
        lastKey = new CachedKey(name, num, key);
        return key;
    }

    sealed record CachedKey(string Name, int Num, string Key);

    static CachedKey? lastKey;

    public static string LevelKey(string locationName, int locationNum) =>
        locationName + "_" + locationNum.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level's objective text; a key without a row gives <see cref="FallbackObjective"/> (logged once per key).</summary>
    public static string GetObjective(string key) => Row(objectives, key, FallbackObjective, nameof(objectives));

    /// <summary>
    /// The level's objective text, or false for a level key without a row (the random-join map, the
    /// template maps): such a level shows no objective window.
    /// </summary>
    public static bool TryGetObjective(string key, out string text)
    {
        if (objectives.TryGetValue(key, out var found))
        {
            text = found;
            return true;
        }
        text = "";
        return false;
    }

    /// <summary>The level's perk flags ("0;1;..."); the all-perks pass is the caller's choice of key.</summary>
    public static string GetPerksAvail(string key) => Row(perksAvail, key, FallbackPerks, nameof(perksAvail));

    /// <summary>
    /// The perk flags the perk panel shows on a level: the "all_perks" row while the store's "allPerks"
    /// is 1 (the pass bought in the menu), else the level's own row.
    /// </summary>
    public static string GetPerksForLevel(string key) =>
        Prefs.GetInt("allPerks", 0) == 1 ? perksAvail[AllPerksKey] : GetPerksAvail(key);

    public static bool GetFpsCam(string key) => Row(fpsCam, key, FallbackFpsCam, nameof(fpsCam));

    public static float GetFastZombies(string key) => Row(fastZombies, key, FallbackFastZombies, nameof(fastZombies));

    public static int GetMaxZombiesInScene(string key) => Row(maxZombiesInScene, key, FallbackMaxZombies, nameof(maxZombiesInScene));

    /// <summary>The perk flags parsed: flag i shows perk button i when it is above 0. Unparsable flags count as 0.</summary>
    public static bool[] ParsePerkFlags(string flags)
    {
        var parts = flags.Split(';');
        var shown = new bool[6];
        for (int i = 0; i < shown.Length && i < parts.Length; i++)
            shown[i] = int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) && v > 0;
        return shown;
    }

    /// <summary>The player class at an index; an index outside the list gives class 0, with a log line.</summary>
    public static PlayerStats GetPlayerStats(int currentModel)
    {
        if (currentModel >= 0 && currentModel < playerStatistics.Count) return playerStatistics[currentModel];
        Log.OnceFor("Constants.playerStatistics." + currentModel, LogLevel.Warning,
            $"No player class {currentModel}; using class 0.");
        return playerStatistics[0];
    }

    static T Row<T>(IReadOnlyDictionary<string, T> table, string key, T fallback, string tableName)
    {
        if (table.TryGetValue(key, out var value)) return value;
        Log.OnceFor($"Constants.{tableName}.{key}", LogLevel.Warning,
            $"Level \"{key}\" has no row in {tableName}; using {FormatFallback(fallback)}.");
        return fallback;
    }

    static string FormatFallback<T>(T value) => value switch
    {
        string s => "\"" + s + "\"",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value?.ToString() ?? "nothing",
    };
}
