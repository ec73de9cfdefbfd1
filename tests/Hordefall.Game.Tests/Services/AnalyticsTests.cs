using System.Text.Json.Nodes;
using Corvel;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Engine.Telemetry;
using OpenTelemetry;
using OpenTelemetry.Logs;
using OpenTelemetry.Metrics;

namespace Hordefall.Game.Tests.Services;

/// <summary>Events as a controller sent them.</summary>
public sealed class RecordingSink : IEventSink
{
    public readonly List<(string Name, double? Value, IReadOnlyDictionary<string, object?>? Parameters)> Events = new();

    public void Record(string name, double? value, IReadOnlyDictionary<string, object?>? parameters) => Events.Add((name, value, parameters));

    public string[] Names => Events.Select(e => e.Name).ToArray();
}

/// <summary>A services object with the analytics manager and a local controller that records into a list.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    public ServiceHost S { get; } = new();
    public RecordingSink Sink { get; } = new();
    public AnalyticsManager Manager { get; }

    public AnalyticsFixture(bool debug = false, DateTime? today = null)
    {
        if (today != null) AnalyticsManager.Today = () => today.Value;
        Manager = S.Dispatcher.SceneObject.AddComponent<AnalyticsManager>(m => { m.isDebugBuild = debug; m.levelsToTrack = [3, 10]; });
        S.Dispatcher.SceneObject.AddComponent<LocalAnalyticsController>(c => c.sinkOverride = Sink);
        S.Frame();                                                        // start: the observers register
    }

    public void Dispose()
    {
        AnalyticsManager.Today = () => DateTime.Now.Date;
        S.Dispose();
    }
}

public class AnalyticsTests
{
    [Fact]
    public void Retention_dates_are_set_on_the_first_start_and_each_day_is_reported_once_per_start()
    {
        var day = new DateTime(2027, 3, 1);
        using (var f = new AnalyticsFixture(today: day))
        {
            f.Manager.RunRetentionCheck();
            Assert.Equal("2027-03-04", Prefs.GetString("RetentionDay3"));
            Assert.Equal("2027-03-08", Prefs.GetString("RetentionDay7"));
            Assert.Equal("2027-03-29", Prefs.GetString("RetentionDay28"));
            Assert.Equal(1, Prefs.GetInt("FirstStartRetention"));
            Assert.Empty(f.Sink.Events);

            // Later starts, the store kept: day 10 reports day 3 only, the next start day 7, then nothing until the 29th.
            AnalyticsManager.Today = () => new DateTime(2027, 3, 10);
            f.Manager.RunRetentionCheck();
            Assert.Equal(["Retention_Day_3_"], f.Sink.Names);
            Assert.False(Prefs.HasKey("RetentionDay3"));
            f.Manager.RunRetentionCheck();
            Assert.Equal(["Retention_Day_3_", "Retention_Day_7_"], f.Sink.Names);
            f.Manager.RunRetentionCheck();
            Assert.Equal(2, f.Sink.Events.Count);
            AnalyticsManager.Today = () => new DateTime(2027, 3, 29);
            f.Manager.RunRetentionCheck();
            f.Manager.RunRetentionCheck();
            Assert.Equal(["Retention_Day_3_", "Retention_Day_7_", "Retention_Day_28_"], f.Sink.Names);
            Assert.Equal(1d, f.Sink.Events[0].Value);
            Assert.Null(f.Sink.Events[0].Parameters);
            Assert.Equal(3, ServiceCounters.analyticsEvents);
        }
    }

    [Fact]
    public void The_retention_check_runs_by_itself_ten_seconds_after_start()
    {
        using var f = new AnalyticsFixture(today: new DateTime(2027, 3, 1));
        f.S.Frame(60 * 9);
        Assert.False(Prefs.HasKey("RetentionDay3"));
        f.S.Frame(60 * 2);
        Assert.Equal("2027-03-04", Prefs.GetString("RetentionDay3"));
    }

    [Theory]
    [InlineData("interstitial", false, 99, "Ads_Interstitial_100")]
    [InlineData("interstitial", false, 199, "Ads_Interstitial_200")]
    [InlineData("interstitial", false, 299, "Ads_Interstitial_300")]
    [InlineData("interstitial", false, 100, null)]
    [InlineData("interstitial", false, 9, null)]
    [InlineData("interstitial", true, 9, "Ads_Interstitial_100")]
    [InlineData("interstitial", true, 29, "Ads_Interstitial_300")]
    [InlineData("rewarded", false, 24, "Ads_Rewarded_25")]
    [InlineData("rewarded", false, 49, "Ads_Rewarded_50")]
    [InlineData("rewarded", false, 99, "Ads_Rewarded_100")]
    [InlineData("rewarded", false, 25, null)]
    [InlineData("rewarded", true, 1, "Ads_Rewarded_25")]
    [InlineData("rewarded", true, 4, "Ads_Rewarded_50")]
    [InlineData("rewarded", true, 9, "Ads_Rewarded_100")]
    public void Milestones_are_reported_in_the_frame_after_the_notification(string kind, bool debug, int countBefore, string? expected)
    {
        using var f = new AnalyticsFixture(debug);
        var key = kind == "interstitial" ? AnalyticsManager.InterstitialsKey : AnalyticsManager.RewardedKey;
        Prefs.SetInt(key, countBefore);
        MessageManager.main.PostNotification(kind == "interstitial" ? AnalyticsManager.TrackInterstitialID : AnalyticsManager.TrackRewardedVideoID);
        Assert.Empty(f.Sink.Events);                                      // not inside the notification
        f.S.Frame();
        Assert.Equal(countBefore + 1, Prefs.GetInt(key));
        Assert.Equal(expected == null ? [] : [expected], f.Sink.Names);
        MessageManager.main.PostNotification(kind == "interstitial" ? AnalyticsManager.TrackInterstitialID : AnalyticsManager.TrackRewardedVideoID);
        f.S.Frame();
        Assert.Equal(expected == null ? 0 : 1, f.Sink.Events.Count);      // the next one sends nothing
    }

    [Fact]
    public void Bus_events_reach_the_controllers_with_their_defaults_and_bad_data_falls_back()
    {
        using var f = new AnalyticsFixture();
        var bus = MessageManager.main;
        bus.PostNotification(AnalyticsManager.TrackRateID);
        bus.PostNotification(AnalyticsManager.TrackLevelProgressionID, null, new Dictionary<string, object?> { ["level"] = 5 });
        bus.PostNotification(AnalyticsManager.TrackLevelProgressionID, null, new Dictionary<string, object?> { ["level"] = 3 });
        bus.PostNotification(AnalyticsManager.TrackLevelProgressionID);                              // no data: dropped
        bus.PostNotification(AnalyticsManager.TrackLevelProgressionID, null, new Dictionary<string, object?> { ["level"] = "3" });
        bus.PostNotification(AnalyticsManager.TrackObtainedCoinsID, null, new Dictionary<string, object?> { ["origin"] = "shop", ["coins"] = "many" });
        bus.PostNotification(AnalyticsManager.TrackObtainedCoinsID, null, new Dictionary<string, object?> { ["coins"] = 5 }); // no origin: dropped
        bus.PostNotification(AnalyticsManager.TrackShowRatePopupID);                                 // nobody observes it
        Assert.Equal(["Rated", "Progress_Level_3", "Coins_Added"], f.Sink.Names);
        Assert.Equal("Rate", f.Sink.Events[0].Parameters!["origin"]);
        Assert.Equal(0, f.Sink.Events[2].Parameters!["coins"]);
        Assert.True(Log.Contains("AnalyticsManager.TrackLevelProgression: Incorrect level format"));
        Assert.True(Log.Contains("AnalyticsManager.TrackObtainedCoins: Incorrect obtained coins format"));
        f.Manager.rate = false;
        bus.PostNotification(AnalyticsManager.TrackRateID);
        Assert.Equal(3, f.Sink.Events.Count);
    }

    [Fact]
    public void The_local_log_writes_one_json_line_an_event_and_rotates_past_its_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-events-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = new EventLogFile(Path.Combine(dir, "analytics", "events.jsonl"), maxBytes: 400, now: () => new DateTimeOffset(2027, 3, 1, 12, 0, 0, TimeSpan.FromHours(2)));
            file.Record("Rated", 1, new Dictionary<string, object?> { ["origin"] = "Rate", ["coins"] = 5, ["ok"] = true });
            var line = JsonNode.Parse(File.ReadAllLines(file.Path).Single())!.AsObject();
            Assert.Equal("2027-03-01T10:00:00.000Z", (string?)line["time"]);
            Assert.Equal("Rated", (string?)line["name"]);
            Assert.Equal(1d, (double?)line["value"]);
            Assert.Equal("Rate", (string?)line["parameters"]!["origin"]);
            Assert.Equal(5, (int?)line["parameters"]!["coins"]);
            for (int i = 0; i < 10; i++) file.Record("Retention_Day_3_", 1, null);
            Assert.True(File.Exists(file.RotatedPath));
            Assert.InRange(new FileInfo(file.Path).Length, 1, 400);
            Assert.InRange(new FileInfo(file.RotatedPath).Length, 1, 400);
            int lines = File.ReadAllLines(file.Path).Length + File.ReadAllLines(file.RotatedPath).Length;
            Assert.InRange(lines, 3, 11);
            Assert.All(File.ReadAllLines(file.Path), l => JsonNode.Parse(l));

            // A folder in the file's place: one warning, no fault, and the game goes on.
            Log.ClearCapture();
            var blocked = new EventLogFile(Path.Combine(dir, "analytics"));
            blocked.Record("A", 1, null);
            blocked.Record("B", 1, null);
            Assert.Equal(1, Log.Count("Usage events cannot be written"));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class TelemetryControllerTests
{
    [Fact]
    public void Events_are_exported_as_counters_and_log_records_only_while_sharing_is_on()
    {
        var metrics = new List<Metric>();
        var logs = new List<LogRecord>();
        OtlpEventSink? sink = null;
        int made = 0;
        var original = TelemetryAnalyticsController.SinkFactory;
        TelemetryAnalyticsController.SinkFactory = () =>
        {
            made++;
            return sink = new OtlpEventSink(b => b.AddInMemoryExporter(metrics), o => o.AddInMemoryExporter(logs));
        };
        try
        {
            using var f = new AnalyticsFixture();
            f.S.Dispatcher.SceneObject.AddComponent<TelemetryAnalyticsController>();
            Assert.False(TelemetryAnalyticsController.ShareUsageData);           // off by default
            MessageManager.main.PostNotification(AnalyticsManager.TrackRateID);
            Assert.Equal(0, made);                                            // nothing is even set up
            Assert.Single(f.Sink.Events);                                     // the local log keeps it

            TelemetryAnalyticsController.ShareUsageData = true;
            MessageManager.main.PostNotification(AnalyticsManager.TrackRateID);
            AnalyticsManager.TrackObtainedCoins("shop", 50);
            AnalyticsManager.TrackObtainedCoins("shop", 20);
            sink!.Flush();
            Assert.Equal(1, made);
            var points = new List<(string Event, double Sum)>();
            foreach (var m in metrics.Where(m => m.Name == OtlpEventSink.CounterName))
                foreach (ref readonly var p in m.GetMetricPoints())
                {
                    string ev = "";
                    foreach (var tag in p.Tags) if (tag.Key == "event") ev = (string)tag.Value!;
                    points.Add((ev, p.GetSumDouble()));
                }
            Assert.Contains(("Rated", 1d), points);
            Assert.Contains(("Coins_Added", 2d), points);
            Assert.Equal(3, logs.Count);
            var attributes = logs[1].Attributes!.ToDictionary(a => a.Key, a => a.Value);
            Assert.Equal("Coins_Added", attributes["event"]);
            Assert.Equal("shop", attributes["param.origin"]);
            Assert.Equal(50, attributes["param.coins"]);

            TelemetryAnalyticsController.ShareUsageData = false;
            AnalyticsManager.TrackRate("Rate");
            Assert.Equal(3, logs.Count);
            Assert.Equal(5, f.Sink.Events.Count);
        }
        finally
        {
            sink?.Dispose();
            TelemetryAnalyticsController.SinkFactory = original;
        }
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("  ", null)]
    [InlineData("http://localhost:4318", "http://localhost:4318")]
    [InlineData("https://user:secret@collector.example:4317/v1", "https://collector.example:4317")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("not an address", null)]
    public void Only_an_http_endpoint_from_the_environment_turns_the_exporter_on_and_no_credentials_are_shown(string? value, string? described)
    {
        var uri = OtlpEventSink.EndpointFromEnvironment(name => name == OtlpEventSink.EndpointVariable ? value : null);
        Assert.Equal(described, uri == null ? null : OtlpEventSink.Describe(uri));
    }
}
