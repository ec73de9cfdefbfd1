/*
 * Plays perks from replay scripts through a headless session and checks the JSON report it leaves.
 * SessionRun writes the script, runs the launcher with the arguments from Args and reads the
 * report, so the values checked are those at the moment of the quit line. The number that opens a
 * script line is its frame, and the gaps between them decide whether the meter is ready.
 */
using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Perks;

/// <summary>The perks played through the game's launcher from a replay, read back from the session report.</summary>
public sealed class PerkReplayTests
{
    /// <summary>
    /// Splits while {dir} is still literal text, so spaces in the real directory cannot break an
    /// argument apart.
    /// </summary>
    static string[] Args(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_replay_that_waits_for_ready_opens_the_panel_and_taps_fear_reports_fear_used_and_time_back_at_1()
    {
        using var run = new SessionRun();
        // The briefing closes at frame 80 and a charge takes about 300 frames, so the meter is
        // full by 460, before the slowed time of the open panel could delay it.
        run.Write("fear.txt", string.Join('\n',
            "# map1 sector 0: close the help and the briefing, wait for READY, open the panel, fire fear, wait",
            "scene map1", "sector 0",
            "75 tap CloseHelp", "80 tap ObjectiveClose",
            "460 down Perks", "461 up Perks",
            "520 tap Perk_fear",
            "700 quit", ""));
        Assert.Equal(0, run.Run(Args("--headless --data-dir {dir}/a --replay {dir}/fear.txt --report {dir}/fear.json")));

        var report = run.Report("fear.json");
        Assert.Equal(1.0, report["timeScale"]!.GetValue<double>());
        var perks = report["players"]![0]!["perks"]!;
        Assert.Equal(["fear", "fireBullets"], perks["offered"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(["fear"], perks["used"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.False(perks["panelOpen"]!.GetValue<bool>());
        Assert.False(perks["armed"]!.GetValue<bool>());
        // Fear is fired at frame 520 and the run ends at 700. Those 3 seconds give at most about
        // 60 %, so the meter is charging again but not full.
        Assert.InRange(perks["charge"]!.GetValue<int>(), 2, 98);
        Assert.Equal(0, report["log"]!["error"]!.GetValue<int>());
    }

    [Fact]
    public void In_touch_mode_the_meter_opens_the_panel_and_a_second_press_before_ready_leaves_it_open()
    {
        using var run = new SessionRun();
        // Fire bullets is tapped 90 frames after the briefing closes, far too early for a full
        // meter.
        run.Write("touch.txt", string.Join('\n',
            "# touch mode: the meter is the panel's button; a perk pressed while charging does nothing",
            "scene map1", "sector 0", "options --touch",
            "75 tap CloseHelp", "80 tap ObjectiveClose",
            "120 tap PerksToggle",
            "170 tap Perk_fireBullets",
            "230 quit", ""));
        Assert.Equal(0, run.Run(Args("--headless --data-dir {dir}/t --replay {dir}/touch.txt --report {dir}/touch.json")));

        var report = run.Report("touch.json");
        var perks = report["players"]![0]!["perks"]!;
        Assert.True(perks["panelOpen"]!.GetValue<bool>());
        Assert.Empty(perks["used"]!.AsArray());
        // Compared to three decimals, because a float widened to double need not equal the number
        // read from the report.
        Assert.Equal(PerksTimeScale, report["timeScale"]!.GetValue<double>(), 3);
    }

    const double PerksTimeScale = Hordefall.Game.Perks.PerksProcessor.OpenTimeScale;
}
