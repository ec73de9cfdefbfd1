/*
 * Compares the mean frame time of one map under three loads, to price what the bots add. Run goes
 * through the ways in turn for each repeat, takes the median of each way's means and prints the
 * differences as shares. Measure builds a new host with its own data folder, waits for the local
 * player, places bots and zombies around him, runs warm-up frames and then times the rest. Its
 * finally block undoes the static state, so that the next call starts afresh.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Bots;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Zombies;

namespace Hordefall.Bench;

/// <summary>
/// The bots' share of the frame: map_survive headless with the local player and 50 zombies around
/// him, run three ways in turn within one process: no bots, three bots whose brain is switched off
/// (the characters alone: body, animation, guns, health), and three full bots (they notice, aim,
/// move and fire). Prints each way's mean frame and the bots' share of the full frame, split into
/// the characters and their brains. Arguments: "frames=N" per run (600), "repeats=N" (3).
/// </summary>
public sealed class BotBench : IBenchmark
{
    public string Name => "bots";

    const int Zombies = 50, Bots = 3, Warm = 240;

    enum Way { None, Characters, Full }

    public void Run(string[] args)
    {
        int frames = 600, repeats = 3;
        foreach (var a in args)
        {
            // A value that does not parse or is not above 0 leaves the default in place:
            // "frames=0" still runs 600 frames.
            if (a.StartsWith("frames=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(7), out int f) && f > 0) frames = f;
            if (a.StartsWith("repeats=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out int r) && r > 0) repeats = r;
        }
        Measure(Way.Full, 200, out _); // untimed: the code is compiled in tiers as it gets hot
        var means = new Dictionary<Way, Distribution> { [Way.None] = new(), [Way.Characters] = new(), [Way.Full] = new() };
        var shots = new Distribution("shots");
        for (int r = 0; r < repeats; r++)
        {
            var last = new Dictionary<Way, double>();
            // The ways alternate within a repeat, so a slow drift of the machine falls on the
            // three alike rather than on one of them.
            foreach (var way in new[] { Way.None, Way.Characters, Way.Full })
            {
                var d = Measure(way, frames, out int fired);
                means[way].Add(d.Mean);
                last[way] = d.Mean;
                if (way == Way.Full) shots.Add(fired);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  repeat {r + 1}: mean ms none {last[Way.None]:F3}, {Bots} bot characters {last[Way.Characters]:F3}, {Bots} full bots {last[Way.Full]:F3}"));
        }
        double none = means[Way.None].Median, chars = means[Way.Characters].Median, full = means[Way.Full].Median;
        Console.WriteLine($"  map_survive, {Zombies} zombies, headless, {frames} frames a run, {repeats} repeats (medians of the runs' means)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame: no bots {none:F3} ms, {Bots} bot characters without brains {chars:F3} ms, {Bots} full bots {full:F3} ms"));
        // With none at 2, characters at 3 and full at 4 ms, the bots' share is 50%, half of it
        // characters and half brains; a bot then costs 667 us, 333 of them for its brain.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the bots' share of the full frame: {(full - none) / full:P1} (characters {(chars - none) / full:P1}, brains {(full - chars) / full:P1}); "
            + $"per bot {(full - none) * 1000.0 / Bots:F0} us, of which its brain {(full - chars) * 1000.0 / Bots:F0} us; full / none {full / none:F2}x"));
        Console.WriteLine($"  shots the full bots fired in a run: {shots.Spread()}");
    }

    static Distribution Measure(Way way, int frames, out int fired)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-bots-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        var options = new HostOptions { Headless = true, DataDir = dir, Scene = "map_survive", Seed = 5, SeedGiven = true };
        options.Extra[BotOptions.NoBotsKey] = "true";
        var host = StandardModules.CreateHost(options);
        Hordefall.Game.GameSetup.Register(host);
        var frame = new Distribution();
        var bots = new List<SceneObject>();
        try
        {
            host.Start();
            Prefs.SetInt("FirstTimeLaunch", 1);
            Hordefall.Game.Hud.HUDProcessing.GoalSource = () => 1_000_000;
            var spawn = Scenes.Active.FindComponent<Hordefall.Game.Level.PlayerSpawn>();
            if (!host.RunUntil(() => spawn?.LocalCharacter != null, 900) || spawn?.LocalCharacter is not { } me)
                throw new InvalidOperationException("map_survive: no local character");
            // The map's spawners could add zombies during a run and change the load, so they are
            // off and the zombies placed below stand in.
            foreach (var s in Scenes.Active.FindComponents<ZSpawner>().ToArray()) s.SceneObject.SetActive(false);
            host.RunFrames(10);
            var centre = Hordefall.Game.Player.Players.PositionOf(me);
            if (way != Way.None)
            {
                for (int i = 0; i < Bots; i++)
                {
                    // The bots are set 6, 11 and 16 units along x and -1.5, 0 and 1.5 along z from
                    // the player. A point with no grid near it falls back to the plain x offset.
                    var at = OnGrid(centre + new Vector3(6f + 5f * i, 0f, (i - 1) * 1.5f)) ?? centre + new Vector3(6f + 5f * i, 0f, 0f);
                    var bot = BotFactory.Create(BotFactory.Templates[i % 2], at, "bench");
                    if (bot == null) continue;
                    if (way == Way.Characters && bot.GetComponent<AIProcessor>() is { } brain) brain.Enabled = false;
                    bots.Add(bot);
                }
            }
            var rng = new Random(17);
            var sun = new Vector3(0.3f, -1f, 0.2f);
            for (int i = 0; i < Zombies; i++)
            {
                // Two draws per zombie: a direction and a distance from 10 up to 35 units. The
                // fixed seed repeats the same draws in each call, so the three ways meet the same
                // crowd.
                float a = rng.NextSingle() * MathF.Tau, d = 10f + rng.NextSingle() * 25f;
                var pos = OnGrid(centre + new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d)) ?? centre + new Vector3(d, 0f, 0f);
                var data = ZombieManager.SpawnData(false, 0f, 0f, 0f, false, sun);
                string name = ZombieTemplates.Names[i % 4];
                var z = Network.InRoom ? Network.Instantiate(name, pos, Quaternion.Identity, 0, data) : null;
                // Outside a room, or when the network call gave nothing, the zombie is made
                // locally and its spawn data is handed over through the field.
                if (z == null && Templates.Create(name, pos, Quaternion.Identity)?.GetComponent<ZombieManager>() is { } local) local.pendingSpawnData = data;
            }
            var handlers = Scenes.Active.FindComponents<AttackHandler>();
            // Refilling health and armour before each frame keeps damage from adding up, so fewer
            // deaths thin out the load; the dead are left dead.
            void Heal()
            {
                foreach (var h in handlers)
                    if (!h.isDead) { h.hp = h.maxHealth; h.armor = h.maxArmor; }
            }
            // The bots start 5 s after they are made: the measured frames begin after that.
            for (int i = 0; i < Warm + 300; i++) { Heal(); host.RunFrame(); }
            for (int i = 0; i < frames; i++)
            {
                // Healing stays outside the timestamps, so its cost is not part of the frame time.
                Heal();
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                frame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            fired = bots.Sum(b => b.GetComponent<AIProcessor>()?.firePresses ?? 0);
            return frame;
        }
        finally
        {
            // GoalSource is static and would stay set for whatever runs next. The folder is
            // deleted last, once the host is disposed, and a failed delete is ignored so that it
            // cannot hide a result or an exception.
            Hordefall.Game.Hud.HUDProcessing.GoalSource = null;
            host.Dispose();
            Scenes.ResetAll();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Looks for a grid position within 3 units and gives null when there is none, so that the
    /// callers choose their own fallback.
    /// </summary>
    static Vector3? OnGrid(Vector3 point) =>
        NavWorld.Active.SamplePosition(point, 3f, out var hit) && hit.Hit ? hit.Position : null;
}
