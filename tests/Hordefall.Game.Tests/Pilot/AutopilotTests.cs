using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Pilot;

/// <summary>
/// The automatic player through the executable's launcher: it closes the windows that hold the level,
/// fights with the character's ordinary inputs and wins the sector (one a map; tools/pilot-table.sh
/// plays all twelve).
/// </summary>
public class AutopilotTests
{
    [Theory]
    [InlineData("map1", 0)]
    [InlineData("map2", 1)]
    [InlineData("map3", 2)]
    public void The_autopilot_wins_a_sector_with_the_ordinary_inputs(string map, int sector)
    {
        using var run = new SessionRun();
        var name = map + "_" + sector;
        Assert.Equal(0, run.Run("--headless", "--seed", "7", "--data-dir", run.PathOf(name), "--scene", map, "--sector", sector.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--autopilot", "--frames", "40000", "--report", run.PathOf(name + ".json")));
        var report = run.Report(name + ".json");
        var level = report["level"]!;
        Assert.True(level["finished"]?.GetValue<bool>() == true, level.ToJsonString());
        Assert.True(level["won"]?.GetValue<bool>() == true, level.ToJsonString());
        Assert.True(level["result"]!.GetValue<int>() > 0, level.ToJsonString());
        Assert.True(level["finishFrame"]!.GetValue<int>() < 40000);
        // It fought for it: every zombie of the goal fell, and the character is alive at the end.
        Assert.Equal(level["goal"]!.GetValue<int>(), level["frags"]!.GetValue<int>());
        var player = report["players"]![0]!;
        Assert.False(player["dead"]!.GetValue<bool>(), player.ToJsonString());
        Assert.True(player["shots"]!.GetValue<int>() > 10, player.ToJsonString());
        Assert.False(level["objectiveOpen"]?.GetValue<bool>() == true);
    }
}
