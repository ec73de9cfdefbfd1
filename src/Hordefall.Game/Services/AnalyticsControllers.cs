using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;
using Hordefall.Engine.Telemetry;

namespace Corvel;

/// <summary>
/// The default event names of every controller. It registers with the manager when it wakes, so
/// the manager must wake first (it sits before the controllers on the services object). Its own
/// <see cref="TrackEvent"/> sends nothing.
/// </summary>
public class BaseAnalyticsController : Component, IAnalyticsController
{
    public const string RateDeclined = "Rate_Declined";

    protected override void Awake() => AnalyticsManager.RegisterAnalyticsController(this);

    static string Spaced(string prefix, string s) => prefix + "_" + (s ?? "").Replace(' ', '_');

    public virtual void TrackBase() => TrackEvent("Base", 1, null);
    public virtual void TrackScreen(string screenName) => TrackEvent(Spaced("Show", screenName), 1, null);
    public virtual void TrackLogin(string socialNetwork) => TrackEvent(Spaced("Login", socialNetwork), 0, null);
    public virtual void TrackInvite(int amount, string socialNetwork) => TrackEvent(Spaced("Invitation", socialNetwork), amount, null);
    public virtual void TrackShare(string socialNetwork) => TrackEvent(Spaced("Share", socialNetwork), 0, null);
    public virtual void TrackLevelProgression(int currentLevel) => TrackEvent("Level_Completed", currentLevel, null);
    public virtual void TrackMovesAdded() => TrackEvent("Moves_Added", 0, null);
    public virtual void TrackObtainedCoins(string origin, int coins) => TrackEvent("Coins_Added", coins, null);
    public virtual void TrackRate(string origin) => TrackEvent("Rated", 0, null);
    public virtual void TrackShowRatePopup(string origin) => TrackEvent("Rate_Shown", 0, null);
    public virtual void TrackInterstitial(int numAds) => TrackEvent("Interstitial_" + numAds.ToString(CultureInfo.InvariantCulture), 0, null);
    public virtual void TrackRewardedVideo(int numAds) => TrackEvent("Video_Reward_" + numAds.ToString(CultureInfo.InvariantCulture), 0, null);
    public virtual void TrackEvent(string eventName, int numToSum, IReadOnlyDictionary<string, object?>? eventParams) { }
}

/// <summary>
/// A controller that sends application events (a name, a value to sum, parameters) to an event
/// service, with the event names that service uses. Subclasses say where the events go.
/// </summary>
public abstract class AppEventsController : BaseAnalyticsController
{
    static Dictionary<string, object?> P(params (string K, object? V)[] entries) => entries.ToDictionary(e => e.K, e => e.V);

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    public override void TrackBase() { }
    public override void TrackScreen(string screenName) => TrackEvent("Show", 1, P(("screenName", screenName)));
    public override void TrackLogin(string socialNetwork) => TrackEvent("Login", 1, null);
    public override void TrackInvite(int amount, string socialNetwork) => TrackEvent("Friends_Invited", amount, null);
    public override void TrackShare(string socialNetwork) => TrackEvent("Share", 1, null);
    public override void TrackLevelProgression(int currentLevel) => TrackEvent("Progress_Level_" + N(currentLevel), 1, null);
    public override void TrackMovesAdded() => TrackEvent("Moves_Added", 1, null);
    public override void TrackObtainedCoins(string origin, int coins) => TrackEvent("Coins_Added", 1, P(("origin", origin), ("coins", coins)));
    public override void TrackRate(string origin) => TrackEvent("Rated", 1, P(("origin", origin)));
    public override void TrackShowRatePopup(string origin) => TrackEvent("Rate_Popup", 1, null);
    public override void TrackInterstitial(int numAds) => TrackEvent("Ads_Interstitial_" + N(numAds), 1, null);
    public override void TrackRewardedVideo(int numAds) => TrackEvent("Ads_Rewarded_" + N(numAds), 1, null);

    public override void TrackEvent(string eventName, int numToSum, IReadOnlyDictionary<string, object?>? eventParams)
    {
        if (Sink is not { } sink) return;
        sink.Record(eventName, numToSum, eventParams);
        Sent++;
    }

    /// <summary>Where this controller's events go now; null drops them.</summary>
    protected abstract IEventSink? Sink { get; }

    /// <summary>Events this controller sent.</summary>
    public int Sent { get; private set; }
}

/// <summary>
/// Keeps every event as one JSON line in analytics/events.jsonl in the data folder, for the player
/// to read; the file rotates at 1 MiB. Nothing leaves the machine and no identifier is written.
/// </summary>
public sealed class LocalAnalyticsController : AppEventsController
{
    public const string RelativePath = "analytics/events.jsonl";

    /// <summary>A sink of the test's instead of the file.</summary>
    public IEventSink? sinkOverride;

    EventLogFile? file;

    protected override void Awake()
    {
        base.Awake();
        if (sinkOverride == null && GameHost.Current?.DataDir is { } dir)
        {
            file = new EventLogFile(Path.Combine(dir, "analytics", "events.jsonl"));
            Log.Info("Analytics: usage events are kept in " + file.Path);
        }
    }

    protected override IEventSink? Sink => sinkOverride ?? file;

    public override void TrackEvent(string eventName, int numToSum, IReadOnlyDictionary<string, object?>? eventParams)
    {
        base.TrackEvent(eventName, numToSum, eventParams);
        ServiceCounters.analyticsEvents++;
    }
}

/// <summary>
/// Sends the events as OpenTelemetry counters and log records over OTLP, only while both hold: the
/// OTEL_EXPORTER_OTLP_ENDPOINT variable names an http(s) endpoint and the player switched "Share
/// usage data" on (off by default). Otherwise it sends nothing and opens no connection.
/// </summary>
public sealed class TelemetryAnalyticsController : AppEventsController
{
    /// <summary>The store key of the "Share usage data" setting (int, 0 off).</summary>
    public const string ShareKey = "shareUsageData";

    /// <summary>Makes the sink once sharing is on; tests hand in one with the library's in-memory exporters.</summary>
    public static Func<IEventSink?> SinkFactory = DefaultSink;

    IEventSink? sink;
    bool sinkMade;

    /// <summary>Whether the player allows usage data to leave the machine.</summary>
    public static bool ShareUsageData
    {
        get => Prefs.GetInt(ShareKey, 0) != 0;
        set => Prefs.SetInt(ShareKey, value ? 1 : 0);
    }

    static IEventSink? DefaultSink()
    {
        var endpoint = OtlpEventSink.EndpointFromEnvironment();
        if (endpoint == null) return null;
        Log.Info("Analytics: usage data is shared with " + OtlpEventSink.Describe(endpoint));
        return OtlpEventSink.ForEnvironment();
    }

    protected override IEventSink? Sink
    {
        get
        {
            if (!ShareUsageData) return null;
            if (!sinkMade)
            {
                sinkMade = true;
                sink = SinkFactory();
            }
            return sink;
        }
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus && sink is OtlpEventSink o) o.Flush();
    }

    // What is gathered goes out at the end (each export is bounded, so an unreachable collector
    // holds the quit up for a few seconds at most).
    protected override void OnApplicationQuit() => OnDestroy();

    protected override void OnDestroy()
    {
        (sink as IDisposable)?.Dispose();
        sink = null;
    }
}
