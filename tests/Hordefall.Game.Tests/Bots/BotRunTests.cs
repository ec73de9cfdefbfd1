using System.Text.Json.Nodes;
using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Bots;

/// <summary>"--bots N" in a headless run, read from the session report.</summary>
public sealed class BotRunTests
{
    [Fact]
    public void Bots_of_the_launch_option_join_the_level_move_fire_and_show_in_the_report()
    {
        using var run = new SessionRun();
        run.Clean("--headless", "--scene", "map_survive", "--no-bots", "--bots", "2", "--seed", "4", "--frames", "900",
            "--data-dir", run.PathOf("data"), "--report", run.PathOf("r.json"));
        var report = run.Report("r.json");
        // The level may have ended in the menu (the bots are players' rivals): its last moment is kept.
        var level = report["lastLevel"]!.AsObject();
        Assert.Equal("map_survive", (string)level["scene"]!);
        var players = level["players"]!.AsArray().Select(p => p!.AsObject()).ToList();
        var bots = players.Where(p => (bool)p["bot"]!).ToList();
        Assert.Equal(["BOT 1", "BOT 2"], bots.Select(b => (string)b["name"]!).Order());
        Assert.Single(players, p => !(bool)p["bot"]!);
        Assert.All(bots, b => Assert.True((int)b["shots"]! > 0, $"{b["name"]} never fired: {b.ToJsonString()}"));
        Assert.Contains(bots, b => (int)b["playerHits"]! > 0);
        // They walked away from where they were made (the spawn points beside the player).
        var log = File.ReadAllLines(run.PathOf("data/hordefall.log"));
        Assert.All(bots, b =>
        {
            var made = log.Last(l => l.Contains("--bots: made " + (string)b["name"]! + " ", StringComparison.Ordinal));
            var at = made[(made.LastIndexOf('<') + 1)..made.LastIndexOf('>')].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var p = b["position"]!.AsArray().Select(v => (float)v!).ToArray();
            float moved = MathF.Sqrt((p[0] - at[0]) * (p[0] - at[0]) + (p[2] - at[2]) * (p[2] - at[2]));
            Assert.True(moved > 1f, $"{b["name"]} made at {at[0]}, {at[2]} is at {p[0]}, {p[2]}");
        });
    }
}
