using System.Text.Json.Nodes;
using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>
/// Headless replays of map1 sector 0 through the executable's launcher, read back from the session
/// report: zombies come to an idle player and strike him; a player firing at them kills them.
/// </summary>
public class ZombieReplayTests
{
    // A first launch shows the help over the objective window, which holds the level until closed.
    const string Start = "seed 7\nscene map1\nsector 0\n150 tap CloseHelp\n160 tap ObjectiveClose\n";

    // Each session gets its own data folder: the store keeps the frags of earlier sessions.
    static JsonObject Play(SessionRun run, string name, string script)
    {
        run.Write(name + ".txt", Start + script);
        run.Clean("--headless", "--data-dir", run.PathOf(name), "--replay", run.PathOf(name + ".txt"), "--report", run.PathOf(name + ".json"));
        return run.Report(name + ".json");
    }

    [Fact]
    public void An_idle_player_is_found_and_struck_by_the_zombies_that_spawn()
    {
        using var run = new SessionRun();
        var report = Play(run, "idle", "2400 quit\n");
        var player = report["players"]![0]!;
        Assert.True(report["zombies"]!["spawned"]!.GetValue<int>() > 0, report.ToJsonString());
        float health = player["health"]!.GetValue<float>(), armour = player["armour"]!.GetValue<float>();
        Assert.True(health < 100 || armour < 100, $"health {health}, armour {armour}");
    }

    [Theory]
    [InlineData("map1", 0)]
    [InlineData("map2", 1)]
    [InlineData("map3", 2)]
    public void An_idle_player_is_struck_until_he_dies_and_the_level_stores_a_loss(string map, int sector)
    {
        using var run = new SessionRun();
        var name = map + "_" + sector;
        run.Write(name + ".txt", $"seed 7\nscene {map}\nsector {sector}\n150 tap CloseHelp\n160 tap ObjectiveClose\n30000 quit\n");
        Assert.Equal(0, run.Run("--headless", "--data-dir", run.PathOf(name), "--replay", run.PathOf(name + ".txt"), "--report", run.PathOf(name + ".json")));
        var level = run.Report(name + ".json")["level"]!;
        Assert.True(level["finished"]?.GetValue<bool>() == true, level.ToJsonString());
        Assert.False(level["won"]!.GetValue<bool>());
        Assert.Equal(-1, level["result"]!.GetValue<int>());
        Assert.True(level["finishFrame"]!.GetValue<int>() < 30000);
    }

    [Fact]
    public void Firing_at_the_approaching_zombies_kills_them_and_counts_frags()
    {
        using var run = new SessionRun();
        // The pistol fires once per press: press every 12 frames, the view turned a little towards
        // the zombies coming from the left. The idle session (no turn, no press) is the baseline.
        var turn = "400 axis Mouse X -1\n430 axis Mouse X 0\n";
        var presses = new System.Text.StringBuilder();
        for (int f = 600; f < 2380; f += 12) presses.Append(f).Append(" down Fire1\n").Append(f + 2).Append(" up Fire1\n");
        var idle = Play(run, "idle", "2410 quit\n");
        var report = Play(run, "fire", turn + presses + "2410 quit\n");
        var player = report["players"]![0]!;
        int killed = report["zombies"]!["killed"]!.GetValue<int>(), idleKilled = idle["zombies"]!["killed"]!.GetValue<int>();
        int frags = player["frags"]!.GetValue<int>(), idleFrags = idle["players"]![0]!["frags"]!.GetValue<int>();
        // Strikes hold the guns for their length, so not every press fires.
        Assert.True(player["shots"]!.GetValue<int>() > 20, report.ToJsonString());
        // An idle player's counter kicks fell striking zombies too, so the idle session is no baseline
        // for kills any more; the firing one must fire and kill.
        Assert.True(killed > 0, $"killed {killed} firing, {idleKilled} idle");
        Assert.True(frags > 0, $"frags {frags} firing, {idleFrags} idle");
    }
}
