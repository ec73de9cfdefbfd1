/*
 * Puts the current service counters into the session report: Install registers Fill, which has
 * Section read the counters and inserts the result before the report's "log" entry.
 */
using System.Text.Json.Nodes;
using Corvel;
using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Diagnostics;

/// <summary>The session report's "services" section: what advertising, rating, reminders and analytics did.</summary>
public static class ServicesReport
{
    public static void Install() => SessionReport.AddSection("services", Fill);

    static void Fill(JsonObject report) => SessionReport.InsertBefore(report, "log", "services", Section());

    /// <summary>
    /// Builds a new object on each call, because a JSON node can have only one parent.
    /// </summary>
    public static JsonObject Section() => new()
    {
        ["interstitialsShown"] = ServiceCounters.interstitialsShown,
        ["rewardedShown"] = ServiceCounters.rewardedShown,
        ["rewardedPaid"] = ServiceCounters.rewardedPaid,
        ["ratePrompts"] = ServiceCounters.ratePrompts,
        ["remindersScheduled"] = ServiceCounters.remindersScheduled,
        ["analyticsEvents"] = ServiceCounters.analyticsEvents,
    };
}
