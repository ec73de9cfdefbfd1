using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

namespace Hordefall.Game.Bots;

/// <summary>The launch option "--bots N": N bots join the level that --scene starts.</summary>
public static class BotOptions
{
    public const string Key = "bots";

    /// <summary>"--no-bots": the levels' bot spawners make no bots (tests of human players alone).</summary>
    public const string NoBotsKey = "no-bots";

    /// <summary>Most bots one run may ask for.</summary>
    public const int Max = 16;

    public static void Register() =>
        CommandLine.AddOption("--" + Key, "N", "N bots (0 to 16) join the level that --scene starts, at its spawn points",
            validate: v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= Max ? null : $"--bots needs a number from 0 to {Max}",
            check: o => o.Extra.ContainsKey(Key) && o.Scene == null ? "--bots is ignored without --scene (it adds bots to the level that --scene starts)" : null);

    public static void RegisterNoBots() =>
        CommandLine.AddOption("--" + NoBotsKey, null, "the levels' bot spawners make no bots (--bots still adds its own)");
}

/// <summary>
/// Adds the bots of "--bots N" once the level of --scene has its local player: at the level's spawn
/// points, beside the player, as a bot spawner makes them (every copy in a room sees them).
/// </summary>
public sealed class BotLaunchModule : HostModule
{
    int wanted;
    bool done;

    protected override void Initialize()
    {
        if (Host.Options.Extra.ContainsKey(BotOptions.NoBotsKey)) LevelState.Session.noLevelBots = true;
        if (Host.Options.Scene == null || !Host.Options.Extra.TryGetValue(BotOptions.Key, out var text)) return;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out wanted)) wanted = 0;
    }

    protected override void LateFrame()
    {
        if (done || wanted <= 0) return;
        var scene = Scenes.Active;
        if (scene.Name != Host.Options.Scene) return;
        var me = Players.LocalHuman;
        if (me == null) return;
        done = true;
        var points = SpawnPoints(scene);
        var taken = Players.PositionOf(me);
        for (int i = 0; i < wanted; i++)
        {
            var at = points.Count > 0 ? points[(i + 1) % points.Count] : taken + new Vector3(3f, 0f, 0f);
            // Several on one point stand side by side along the map's forward.
            at += new Vector3(0f, 0f, 1.5f * ((i + 1) / Math.Max(points.Count, 1)));
            if (Vector3.DistanceSquared(at, taken) < 1f) at += new Vector3(0f, 0f, 1.5f);
            BotFactory.Create(BotFactory.Templates[i % BotFactory.Templates.Length], at, "--bots");
        }
    }

    /// <summary>The spawn points of the shown sector (those of a hidden sector are not in play).</summary>
    static List<Vector3> SpawnPoints(Scene scene)
    {
        var list = new List<Vector3>();
        foreach (var spawn in scene.FindComponents<PlayerSpawn>())
            foreach (var t in spawn.spawnersList)
                if (t != null && t.SceneObject.ActiveInHierarchy) list.Add(t.Position);
        return list;
    }
}
