// The game's class-wide values, all in one place.
//
// How to add one:
//  1. Add a public field with its start value to the group of its subsystem below (a new subsystem
//     gets a new sealed group class, a property, and one line in each of ResetLevel/ResetAll and
//     Groups). Level values go into a level group; a value that must outlive a scene load (a menu
//     choice the level reads) goes into SessionValues.
//  2. Keep the name the game reads it by as a static property of its component that forwards here:
//         public static int zombiesGoal { get => LevelState.Zombies.zombiesGoal; set => LevelState.Zombies.zombiesGoal = value; }
//  3. Nothing else: every scene load starts the level groups afresh (each field back at its start
//     value), the test fixtures' reset (Scenes.ResetAll) starts every group afresh, and the session
//     report's "levelState" section lists every field. Never reset a value from a component's Awake
//     or from a test by hand.

using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Level;

/// <summary>
/// The owner of every mutable class-wide game value. Level groups start afresh between the old
/// scene's teardown and the new scene's first wake, so a component's <c>OnDestroy</c> writes to the
/// level it belonged to and a new level's <c>Awake</c> finds its start values; the session group
/// keeps its values across scene loads. Main thread only, unless a field says otherwise.
/// </summary>
public static class LevelState
{
    /// <summary>The zombies and their spawners.</summary>
    public sealed class ZombieValues
    {
        /// <summary>Zombies on the scene now (a removed body frees its place).</summary>
        public int zombiesTotalOnScene;
        public bool spawningGranted = true;
        public int zombiesGoal;
        public int zSpawned;
        public int zombiesTotalInViewport;
        /// <summary>Every hit also sets the zombie on fire (the fire-bullets perk).</summary>
        public bool fireBullets;
        /// <summary>The redeemer strike is under way: every living zombie dies.</summary>
        public bool redeemed;
        /// <summary>A loot drop has been made for the current out-of-ammunition spell.</summary>
        public bool hasGivenLut;
        /// <summary>Where the redeemer strikes (read while <see cref="redeemed"/> is set).</summary>
        public Vector3 redeemerPos;
        /// <summary>Where the last shot of any gun was fired (the shot lure).</summary>
        public Vector3 lastShootPlace;
        /// <summary>Real time since start of the application of the last shot.</summary>
        public float lastShootTime;
        /// <summary>Zombies back away from their player (the fear perk).</summary>
        public bool isFear;
        /// <summary>Zombie kills credited to each character, by its view id (the zombie owner's word names the shooter).</summary>
        public readonly Dictionary<int, int> killsBy = new();
        /// <summary>Zombie deaths learned before this client's character was in the level (a late joiner's buffer): shown, not counted.</summary>
        public int deathsReplayed;
        /// <summary>The physics step (its number since the start) that <see cref="ragdollSwitchesInStep"/> counts for.</summary>
        public int ragdollSwitchStep = -1;
        /// <summary>Dead zombies turned into ragdolls in that step (a few a step, see RagdollControl_Lite).</summary>
        public int ragdollSwitchesInStep;
    }

    /// <summary>Guns, health and the hit effects of this client.</summary>
    public sealed class CombatValues
    {
        /// <summary>This client's shooting switch: while true no gun fires and the flamethrower does not burn.</summary>
        public bool forbidShoot;
        /// <summary>Ammunition pickups not yet applied, per slot.</summary>
        public readonly int[] ammoPicked = new int[3];
        /// <summary>1 when the gun that last computed it had no round left at all, else 0.</summary>
        public float lutPossibility;
        /// <summary>Real time since start at the last gun set-up or ammunition drop.</summary>
        public float lastLutTime;
        /// <summary>Set by the undead perk while it lasts.</summary>
        public bool undead;
        /// <summary>Fire bullets are on (the perk), for the impact effects.</summary>
        public bool impactFireBullets;
        /// <summary>Current blood strength on screen; raised by hits, fades by itself.</summary>
        public float BloodAmount;
        /// <summary>Lowest blood strength shown, from the missing health.</summary>
        public float minBloodAmount;
    }

    /// <summary>The perks' values that no other subsystem reads by its own name.</summary>
    public sealed class PerkValues
    {
        /// <summary>A perk strike asks the camera for its fly-out; cleared when the camera takes it.</summary>
        public bool sfxTrig;
        /// <summary>The glow colour the lasting perks set on the shared glow material (bright: up to 5 a channel).</summary>
        public Color glowEmission = Color.Black;
    }

    /// <summary>The level's kill statistics.</summary>
    public sealed class HudValues
    {
        /// <summary>Zombies killed in this level.</summary>
        public int i_frags_zombies;
        /// <summary>Player characters killed by a human shooter in this level.</summary>
        public int i_frags_players;
        /// <summary>Kills of this level by kind.</summary>
        public readonly Dictionary<string, int> fragStat = Hordefall.Game.Hud.HUDProcessing.NewStats();
        /// <summary>A window of the local HUD is open, so the pointer must stay free and visible.</summary>
        public bool pointerWanted;
    }

    /// <summary>The map's look, music and radar.</summary>
    public sealed class SceneValues
    {
        /// <summary>The map's lamps are lit (night maps).</summary>
        public bool lampsEnabled;
        /// <summary>The music source of the latest music player.</summary>
        public Hordefall.Engine.Audio.AudioSource? musicSource;
        /// <summary>Set to fade the music out once (the level's finish).</summary>
        public bool stopTrigger;
        public bool headshotTrigger;
        /// <summary>The radar's view: the main camera's transform.</summary>
        public Transform? radarPlayer;
        /// <summary>The radar's table of zombie positions by view; read and written under the radar's lock (its worker thread reads it).</summary>
        public readonly Dictionary<int, Vector3> radarPoses = new();
    }

    /// <summary>The bots of this client in the level.</summary>
    public sealed class BotValues
    {
        /// <summary>Bots this client made in this level (their numbers follow it).</summary>
        public int botsMade;
    }

    /// <summary>Values that outlive a scene load: what the menu chose for the levels, and the process's zombie counts.</summary>
    public sealed class SessionValues
    {
        /// <summary>The menu scene's name, recorded when the menu wakes; the level exit loads it.</summary>
        public string sceneName = "mainmenu_mob";
        /// <summary>The hidden test mode: all sectors unlocked, free weapons.</summary>
        public bool godMode;
        /// <summary>A language used instead of the system's (null: the system's).</summary>
        public string? LanguageOverride;
        public bool? iphoneXTest;
        /// <summary>Where the HUD reads the level's zombie goal from (the zombie content sets it; a test may set its own).</summary>
        public Func<int>? GoalSource;
        /// <summary>Zombies set up in this session.</summary>
        public int zombiesSpawned;
        /// <summary>How the last level that ended in this session ended (the report tells it once the menu is back).</summary>
        public Hud.HUDProcessing.LevelOutcome? lastOutcome;
        /// <summary>Zombies set up and not yet dead (nor removed).</summary>
        public int zombiesAlive;
        /// <summary>Zombie deaths (each client counts every zombie it saw die).</summary>
        public int zombiesKilled;
        /// <summary>Heads taken off.</summary>
        public int zombieHeadshots;
        /// <summary>Dead bodies now lying as ragdolls (until their removal).</summary>
        public int ragdollsAlive;
        /// <summary>The levels' bot spawners make no bots (the run's "--no-bots").</summary>
        public bool noLevelBots;
        /// <summary>The menu's first frame that takes input was logged (once a process, for the start-up time).</summary>
        public bool menuInputLogged;
    }

    /// <summary>What the service library did in this session (the report's "services" section); kept across scene loads.</summary>
    public sealed class ServiceValues
    {
        public int interstitialsShown;
        public int rewardedShown;
        public int rewardedPaid;
        public int ratePrompts;
        public int remindersScheduled;
        public int analyticsEvents;
    }

    public static ZombieValues Zombies { get; private set; } = new();
    public static CombatValues Combat { get; private set; } = new();
    public static PerkValues Perks { get; private set; } = new();
    public static HudValues Hud { get; private set; } = new();
    public static SceneValues Scene { get; private set; } = new();
    public static BotValues Bots { get; private set; } = new();
    public static SessionValues Session { get; private set; } = new();
    public static ServiceValues Services { get; private set; } = new();

    /// <summary>Level resets so far (for the report and for tests that check a reset happened).</summary>
    public static int LevelResets { get; private set; }

    // Subscribed on first use: until a value is touched every group holds its start values anyway.
    static LevelState()
    {
        Scenes.Unloaded += _ => ResetLevel();
        Scenes.WasReset += ResetAll;
    }

    /// <summary>Every level group back to its start values (a scene load does this).</summary>
    public static void ResetLevel()
    {
        Zombies = new();
        Combat = new();
        Perks = new();
        Hud = new();
        Scene = new();
        Bots = new();
        LevelResets++;
    }

    /// <summary>Every group back to its start values, the session's too (the test fixtures' reset does this).</summary>
    public static void ResetAll()
    {
        ResetLevel();
        Session = new();
        Services = new();
    }

    static IEnumerable<(string Key, object Group)> Groups() =>
        [("zombies", Zombies), ("combat", Combat), ("perks", Perks), ("hud", Hud), ("scene", Scene), ("bots", Bots), ("session", Session), ("services", Services)];

    /// <summary>Adds the "levelState" section to the session report.</summary>
    public static void InstallReport() => SessionReport.AddSection("levelState", r => r["levelState"] = ToJson());

    /// <summary>Every value by group and name.</summary>
    public static JsonObject ToJson()
    {
        var o = new JsonObject { ["levelResets"] = LevelResets };
        foreach (var (key, group) in Groups())
        {
            var g = new JsonObject();
            foreach (var f in group.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                g[f.Name] = ValueToJson(f.GetValue(group));
            o[key] = g;
        }
        return o;
    }

    static JsonNode? ValueToJson(object? v) => v switch
    {
        null => null,
        bool b => b,
        int i => i,
        float f => float.IsFinite(f) ? MathF.Round(f, 3) : f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        string s => s,
        Vector3 p => new JsonArray(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)),
        Color c => new JsonArray(MathF.Round(c.r, 3), MathF.Round(c.g, 3), MathF.Round(c.b, 3), MathF.Round(c.a, 3)),
        int[] a => new JsonArray(a.Select(x => (JsonNode?)x).ToArray()),
        IDictionary<string, int> d => new JsonObject(d.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        ICollection c => new JsonObject { ["count"] = c.Count },
        Delegate => "(set)",
        Transform t => t.SceneObject.IsDestroyed ? "(destroyed)" : t.Path,
        Component c => c.IsDestroyed ? "(destroyed)" : c.Transform.Path,
        _ => v.ToString(),
    };
}
