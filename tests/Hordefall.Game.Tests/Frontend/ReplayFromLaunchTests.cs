/*
 * Replays a script of timed taps through a SessionRun, from the logo to a running sector, then
 * checks the JSON report written at the end. The script tries to start with a locked class and
 * steps back before starting again.
 */
using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Frontend;

public class ReplayFromLaunchTests
{
    [Fact]
    public void A_replay_from_launch_taps_through_the_menu_into_map1_sector_0_with_the_chosen_class()
    {
        using var run = new SessionRun();
        run.Write("menu.txt", string.Join("\n",
            "# from the logo through the menu into the first sector",
            "seed 3",
            "260 tap Btn_Play",
            "275 tap Sector_map1_0",
            "290 tap Btn_NextClass",      // the second class: locked for a newcomer
            "305 tap Btn_Start",          // does nothing while the class is locked
            "320 tap Btn_PrevClass",
            "335 tap Btn_Start",
            "700 quit", ""));
        run.Clean("--headless", "--data-dir", "{dir}/data", "--replay", "{dir}/menu.txt", "--report", "{dir}/r.json");
        var report = run.Report("r.json");
        Assert.Equal("logo", report["startScene"]!.GetValue<string>());
        Assert.Equal("map1", report["scene"]!.GetValue<string>());
        Assert.Equal(0, report["sector"]!.GetValue<int>());
        var player = report["players"]![0]!;
        // Class 0 shows that the tap at 305 started nothing: a start there would have carried the
        // second class into the level.
        Assert.Equal(0, player["class"]!.GetValue<int>());
        Assert.Equal("Mult_MainPlayerLocal_S", player["template"]!.GetValue<string>());
        // A tap that is refused must not log an error either.
        Assert.Equal(0, report["log"]!["error"]!.GetValue<int>());
    }
}
