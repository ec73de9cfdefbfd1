/*
 * Runs a whole headless session from a written input script and judges it by the JSON report. Zero
 * shots together with at least two kills and two frags puts those kills down to the grenades.
 */
using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Explosives;

/// <summary>Map 1's first sector played from a script through the game's launcher, read back from the session report.</summary>
public sealed class GrenadeReplayTests
{
    /// <summary>
    /// Splits while {dir} is still a placeholder, so a folder path with spaces stays one argument.
    /// </summary>
    static string[] Args(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Grenades_thrown_at_the_approaching_zombies_kill_them_without_a_shot()
    {
        using var run = new SessionRun();
        // The fixed seed keeps the zombies' approach repeatable. The two short Fire3 presses are
        // the two throws, and the gap before quit leaves the second one time to blast.
        run.Write("grenades.txt", "# stand at the start, let the first zombies come, throw two grenades\nscene map1\nseed 5\n75 tap CloseHelp\n80 tap ObjectiveClose\n" +
            "700 down Fire3\n702 up Fire3\n1000 down Fire3\n1002 up Fire3\n1500 quit\n");
        run.Clean(Args("--headless --data-dir {dir}/a --replay {dir}/grenades.txt --report {dir}/grenades.json"));

        var report = run.Report("grenades.json");
        var player = report["players"]![0]!;
        Assert.Equal(0, player["shots"]!.GetValue<int>());
        Assert.Equal(0, player["grenades"]!.GetValue<int>());            // both thrown
        Assert.True(report["zombies"]!["killed"]!.GetValue<int>() >= 2);
        Assert.True(report["level"]!["frags"]!.GetValue<int>() >= 2);
    }
}
