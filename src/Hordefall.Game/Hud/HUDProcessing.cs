using Hordefall.Engine.Core;
using Hordefall.Game.Level;

namespace Hordefall.Game.Hud;

/// <summary>
/// The local player's heads-up display. Other components write the values below every time they
/// change and count the level's kills in the class-wide statistics; the display only shows them.
/// </summary>
public partial class HUDProcessing : Component
{
    /// <summary>The eleven kill statistics, in the order they are listed.</summary>
    public static readonly IReadOnlyList<string> StatKeys =
    [
        "frags", "frags_556", "frags_127", "frags_sniper", "frags_pistols", "frags_fire",
        "frags_grenade", "frags_shotgun", "headshots", "redeemer", "airstrikes",
    ];

    // --- class-wide statistics (main thread only) ---

    /// <summary>Zombies killed in this level.</summary>
    public static int i_frags_zombies { get => LevelState.Hud.i_frags_zombies; set => LevelState.Hud.i_frags_zombies = value; }

    /// <summary>Player characters killed by a human shooter in this level.</summary>
    public static int i_frags_players { get => LevelState.Hud.i_frags_players; set => LevelState.Hud.i_frags_players = value; }

    /// <summary>Kills of this level by kind (they start at zero with the level).</summary>
    public static Dictionary<string, int> fragStat => LevelState.Hud.fragStat;

    internal static Dictionary<string, int> NewStats()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var k in StatKeys) d[k] = 0;
        return d;
    }

    /// <summary>Adds one to a statistic. An unknown key is logged once and ignored.</summary>
    public static void UpdateStat(string key)
    {
        if (fragStat.TryGetValue(key, out int n)) fragStat[key] = n + 1;
        else Log.OnceFor("HUDProcessing.UpdateStat." + key, LogLevel.Warning, $"UpdateStat: unknown statistic \"{key}\"");
    }

    /// <summary>The statistic that a zombie killed with this weapon code counts under besides "frags", or null.</summary>
    public static string? StatForWeapon(int weaponType) => weaponType switch
    {
        38 or 44 => "frags_pistols",
        50 => "frags_sniper",
        99 => "frags_grenade",
        380 or 556 => "frags_556",
        440 => "frags_127",
        442 => "frags_shotgun",
        666 => "frags_fire",
        _ => null,
    };

    /// <summary>Counts a zombie's death in the statistics by the code of the weapon that hit it last.</summary>
    public static void CountZombieKill(int lastWeaponType)
    {
        i_frags_zombies++;
        UpdateStat("frags");
        if (StatForWeapon(lastWeaponType) is string key) UpdateStat(key);
    }

    // --- per-HUD values, written by the local human player's components ---

    public int i_currentAmmo;
    public int i_currentCartridges;
    public int i_ammoInCartridge;
    public int i_currentGrenades;
    public float f_health;
    public float f_max_health;
    public float f_armor;
    public float f_max_armor;

    /// <summary>The level's player spawn, set when it creates the local character; the HUD leaves the level through it.</summary>
    public PlayerSpawn? playerSpawner;

    /// <summary>The HUD of a character: the first one among the children of its root object.</summary>
    public static HUDProcessing? Of(SceneObject characterPart) =>
        characterPart.Transform.Root.SceneObject.GetComponentInChildren<HUDProcessing>(includeInactive: true);
}
