/*
 * Plays a scripted session through the whole game without a window, then compares two records of
 * it: the event log in the data folder and the service counters in the JSON report.
 */
using System.Text.Json.Nodes;
using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Services;

public class ServicesRunTests
{
    [Fact]
    public void A_headless_run_that_pauses_once_leaves_its_events_in_the_local_log_and_counts_them_in_the_report()
    {
        using var run = new SessionRun();
        // The first Escape closes the help of a first launch, the second pauses; then the run quits.
        var replay = run.Write("pause.txt", "seed 1\nscene map1\nsector 0\n300 down key:Escape\n302 up key:Escape\n400 down key:Escape\n402 up key:Escape\n700 quit\n");
        Assert.Equal(0, run.Run("--headless", "--data-dir", "{dir}/data", "--replay", replay, "--report", "{dir}/report.json"));
        var log = Path.Combine(run.Dir, "data", "analytics", "events.jsonl");
        // The log holds one JSON object per line, so each line is parsed by itself.
        var events = File.ReadAllLines(log).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        // Entering the level and pausing each log a screen; closing the help with the first Escape
        // adds no event.
        Assert.Equal([("Show", "map1"), ("Show", "Pause")], events.Select(e => ((string)e["name"]!, (string)e["parameters"]!["screenName"]!)));
        Assert.All(events, e => Assert.True(DateTimeOffset.TryParse((string?)e["time"], out _)));
        var services = run.Report("report.json")["services"]!.AsObject();
        // Ties the report to the file: both must give 2.
        Assert.Equal(events.Count, (int)services["analyticsEvents"]!);
        Assert.Equal(3, (int)services["remindersScheduled"]!);
        foreach (var key in new[] { "interstitialsShown", "rewardedShown", "rewardedPaid", "ratePrompts" })
            Assert.Equal(0, (int)services[key]!);
    }
}
