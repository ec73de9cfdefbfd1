/*
 * Plays two scripts through SessionRun, one that closes the controls window and then the briefing
 * and one that touches neither, and compares the JSON report each session writes. Both scripts
 * quit at step 240, so the gap in game seconds between them comes from the open briefing, which
 * slows game time for as long as it is held.
 */
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Hud;

/// <summary>Scripted runs of map1 sector 0 through the game's launcher, read back from the session report.</summary>
public sealed class HudReplayTests
{
    static string[] Args(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_replay_that_taps_ObjectiveClose_plays_on_and_one_that_does_not_stays_held()
    {
        using var run = new SessionRun();
        run.Write("tap.txt", "# a first launch: close the controls, then the briefing once it shows, then stand\nscene map1\n75 tap CloseHelp\n80 tap ObjectiveClose\n240 quit\n");
        run.Write("wait.txt", "# never close the briefing\nscene map1\n240 quit\n");
        // Each run has its own data directory, so nothing the first stores can stop the second
        // from being a first launch as well.
        run.Clean(Args("--headless --data-dir {dir}/a --replay {dir}/tap.txt --report {dir}/tap.json"));
        run.Clean(Args("--headless --data-dir {dir}/b --replay {dir}/wait.txt --report {dir}/wait.json"));

        var tap = run.Report("tap.json");
        var level = tap["level"]!;
        Assert.Equal(Constants.objectives["map1_0"], level["objective"]!.GetValue<string>());
        Assert.False(level["finished"]!.GetValue<bool>());
        Assert.False(level["objectiveOpen"]!.GetValue<bool>());
        Assert.True(tap["gameSeconds"]!.GetValue<double>() > 3.5);
        var player = tap["players"]![0]!;
        Assert.Equal(100.0, player["health"]!.GetValue<double>());
        Assert.Equal(100.0, player["armour"]!.GetValue<double>());
        Assert.False(player["dead"]!.GetValue<bool>());

        var wait = run.Report("wait.json");
        Assert.True(wait["level"]!["objectiveOpen"]!.GetValue<bool>());
        Assert.InRange(wait["gameSeconds"]!.GetValue<double>(), 0.9, 1.1);
    }
}
