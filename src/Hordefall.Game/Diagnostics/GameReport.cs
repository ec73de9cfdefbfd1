using System.Text.Json.Nodes;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Diagnostics;

/// <summary>
/// The game's part of the session report: "sector", "players", "zombies" and "level". Subsystems add
/// their values in two ways: a component on a character implements <see cref="IPlayerReportSource"/>,
/// and class-wide values come from fillers registered here by key (registering a key again replaces
/// its filler, so set-up code may run more than once). Fillers run after the built-in ones.
/// </summary>
public static class GameReport
{
    static readonly List<(string Key, Action<ZPlayerInput, PlayerReport> Fill)> playerFillers = new();
    static readonly List<(string Key, Action<ZombieReport> Fill)> zombieFillers = new();
    static readonly List<(string Key, Action<LevelReport> Fill)> levelFillers = new();

    /// <summary>Adds a filler for every player character's entry (the character's input component is its root's).</summary>
    public static void AddPlayerFiller(string key, Action<ZPlayerInput, PlayerReport> fill) => Put(playerFillers, key, fill);

    public static void AddZombieFiller(string key, Action<ZombieReport> fill) => Put(zombieFillers, key, fill);

    public static void AddLevelFiller(string key, Action<LevelReport> fill) => Put(levelFillers, key, fill);

    /// <summary>Removes the fillers registered under this key.</summary>
    public static void RemoveFiller(string key)
    {
        playerFillers.RemoveAll(f => f.Key == key);
        zombieFillers.RemoveAll(f => f.Key == key);
        levelFillers.RemoveAll(f => f.Key == key);
    }

    static void Put<T>(List<(string Key, T Fill)> list, string key, T fill)
    {
        int i = list.FindIndex(f => f.Key == key);
        if (i >= 0) list[i] = (key, fill);
        else list.Add((key, fill));
    }

    /// <summary>Adds the game's fields to the engine's session report.</summary>
    public static void Install()
    {
        SessionReport.AddSection("game", Fill);
        LevelState.InstallReport();
    }

    static void Fill(JsonObject report)
    {
        SessionReport.InsertAfter(report, "scene", "sector", Sector());
        SessionReport.InsertAfter(report, "realSeconds", "timeScale", Math.Round(Clock.TimeScale, 5));
        SessionReport.InsertBefore(report, "log", "players", new JsonArray(Players().Select(p => (JsonNode?)p.ToJson()).ToArray()));
        SessionReport.InsertBefore(report, "log", "zombies", Zombies().ToJson());
        SessionReport.InsertBefore(report, "log", "level", Level().ToJson());
    }

    static LevelManager? Manager => Scenes.Active.FindComponent<LevelManager>();

    /// <summary>The sector shown in the active map, or null outside a map.</summary>
    public static int? Sector() => Manager is { ActiveZone: >= 0 } m ? m.ActiveZone : null;

    /// <summary>Every player character of the active scene (humans and bots), by actor and view.</summary>
    public static List<PlayerReport> Players()
    {
        var list = new List<(int Actor, int View, PlayerReport Report)>();
        // Characters (and zombies below) are roots: the report is taken twice a second in a level,
        // and a walk over every body part of a horde would show as a stutter.
        foreach (var input in Scenes.Active.FindRootComponents<ZPlayerInput>())
        {
            var view = input.GetComponent<NetView>() ?? input.GetComponentInParent<NetView>();
            var r = new PlayerReport { Actor = view?.EffectiveOwner ?? 0, Bot = input.isAI };
            FillBase(input, r);
            foreach (var (key, fill) in playerFillers) Guard("player filler " + key, () => fill(input, r));
            foreach (var source in input.Transform.Root.SceneObject.GetComponentsInChildren<IPlayerReportSource>(includeInactive: true))
                Guard("player source " + source.GetType().Name, () => source.FillPlayerReport(r));
            list.Add((r.Actor, view?.ViewId ?? 0, r));
        }
        return list.OrderBy(p => p.Actor).ThenBy(p => p.View).Select(p => p.Report).ToList();
    }

    // What exists today: the input state, the movement's body and grenades, and the local human's HUD values.
    static void FillBase(ZPlayerInput input, PlayerReport r)
    {
        var root = input.Transform.Root.SceneObject;
        r.Template = root.Name;
        for (int i = 0; i < Constants.playerStatistics.Count; i++)
            if (Constants.playerStatistics[i].prefab == root.Name) r.Class = i;
        r.Dead = input.isDead;
        var movement = root.GetComponentInChildren<PlayerMovement>(includeInactive: true);
        r.Position = movement?.animatorObj != null ? movement.animatorObj.Position : root.Transform.Position;
        if (movement != null) r.Grenades = movement.grenadeCount;
        bool localHuman = input.isLocal && !input.isAI;
        var hud = HUDProcessing.Of(root);
        if (localHuman && hud != null)
        {
            if (hud.f_max_health > 0) r.Health = hud.f_health;
            if (hud.f_max_armor > 0) r.Armour = hud.f_armor;
            r.Frags = HUDProcessing.i_frags_zombies;
            r.Headshots = HUDProcessing.fragStat.TryGetValue("headshots", out int h) ? h : null;
        }
    }

    public static ZombieReport Zombies()
    {
        var r = new ZombieReport
        {
            Alive = Scenes.Active.FindRootComponents<ZombieManager>().Count(z => !z.IsDead),
            Killed = HUDProcessing.i_frags_zombies,
            Headshots = HUDProcessing.fragStat.TryGetValue("headshots", out int h) ? h : null,
        };
        foreach (var (key, fill) in zombieFillers) Guard("zombie filler " + key, () => fill(r));
        return r;
    }

    public static LevelReport Level()
    {
        var r = new LevelReport();
        if (Manager != null)
        {
            r.Objective = Constants.GetObjective(Constants.LevelKey());
            if (Prefs.HasKey(StoreKeys.CurrentLocationResult)) r.Result = Prefs.GetInt(StoreKeys.CurrentLocationResult, 0);
        }
        foreach (var (key, fill) in levelFillers) Guard("level filler " + key, () => fill(r));
        return r;
    }

    static void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Log.OnceFor("GameReport." + what, LogLevel.Error, $"Session report: {what} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
