/*
 * Passes usage events to the registered controllers, filtered by per-kind switches. Events arrive
 * as bus messages, whose observers unpack the data and call the same static Track methods that
 * other code calls directly; Each then loops over the controllers. Finished advertisements take a
 * longer way: they set a flag, and the next Update adds one to a stored count and reports only
 * when it hits a milestone. Retention runs once, some seconds after Start, against dates kept in
 * the store. The manager must wake before its controllers, because registration without a live
 * manager is ignored.
 */
using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;

#pragma warning disable IDE1006 // the service library keeps its own field names

namespace Corvel;

/// <summary>
/// The member names become part of the event name in TrackCrossPromo (Shown gives
/// CrossPromo_Shown), so renaming one changes what the controllers receive.
/// </summary>
public enum CrossPromoEvent
{
    NotAvailable = 0,
    Shown = 1,
    Downloaded = 2,
}

/// <summary>One destination of usage events.</summary>
public interface IAnalyticsController
{
    void TrackBase();
    void TrackScreen(string screenName);
    void TrackLogin(string socialNetwork);
    void TrackInvite(int amount, string socialNetwork);
    void TrackShare(string socialNetwork);
    void TrackLevelProgression(int currentLevel);
    void TrackMovesAdded();
    void TrackObtainedCoins(string origin, int coins);
    void TrackRate(string origin);
    void TrackShowRatePopup(string origin);
    void TrackInterstitial(int numAds);
    void TrackRewardedVideo(int numAds);
    /// <summary>
    /// The general form: retention days and cross-promotion events come this way, with eventParams
    /// null when there is nothing to add.
    /// </summary>
    void TrackEvent(string eventName, int numToSum, IReadOnlyDictionary<string, object?>? eventParams);
}

/// <summary>
/// Gathers usage events from the bus and from direct calls and hands them to every registered
/// controller. It derives three kinds of its own: retention days (the player came back 3, 7 or 28
/// days after the first start) and milestones of finished interstitials and rewarded videos.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const string TrackBaseID = "AnalyticsManager.TrackBase";
    public const string TrackScreenID = "AnalyticsManager.TrackScreen";
    public const string TrackLoginID = "AnalyticsManager.TrackLogin";
    public const string TrackShareID = "AnalyticsManager.TrackShare";
    public const string TrackInviteID = "AnalyticsManager.TrackInvite";
    public const string TrackRateID = "AnalyticsManager.TrackRate";
    public const string TrackShowRatePopupID = "AnalyticsManager.TrackShowRatePopup";
    public const string TrackLevelProgressionID = "AnalyticsManager.TrackLevelProgression";
    public const string TrackMovesAddedID = "AnalyticsManager.TrackMovesAdded";
    public const string TrackObtainedCoinsID = "AnalyticsManager.TrackObtainedCoins";
    public const string TrackInterstitialID = "AnalyticsManager.TrackInterstitial";
    public const string TrackRewardedVideoID = "AnalyticsManager.TrackRewardedVideo";

    /// <summary>
    /// Holds 0 until the retention dates are stored, then 1; it is a marker and not a date.
    /// </summary>
    public const string FirstStartKey = "FirstStartRetention";
    /// <summary>
    /// The day number is appended, as in RetentionDay3; the value is the date from which that day
    /// is due.
    /// </summary>
    public const string RetentionKeyPrefix = "RetentionDay";
    public const string InterstitialsKey = "Analyticas_Q7_Interstitials";
    public const string RewardedKey = "Analyticas_Q7_Rewarded";

    /// <summary>Seconds after start at which the retention check runs.</summary>
    public const float RetentionDelay = 10f;

    static AnalyticsManager? _instance;

    /// <summary>Today's local date; tests replace it with a calendar of their own.</summary>
    public static Func<DateTime> Today = () => DateTime.Now.Date;

    public readonly List<IAnalyticsController> _analyticsControllers = new();
    /// <summary>
    /// The retention check takes the days in list order and stops at the first due one, so
    /// ascending order reports the earliest first. A day added after a player's first start has no
    /// stored date and is skipped for that player.
    /// </summary>
    public List<int> dayToTrackRetention = [3, 7, 28];
    /// <summary>
    /// Release figures; in a debug build each is divided by ten, so 100 is reached at the tenth
    /// interstitial.
    /// </summary>
    public List<int> numberOfInterstitialsToTrack = [100, 200, 300];
    public List<int> numberOfRewardedToTrack = [25, 50, 100];
    /// <summary>
    /// Empty by default, and TrackLevelProgression reports only levels listed here, so nothing is
    /// sent until it is filled.
    /// </summary>
    public List<int> levelsToTrack = new();
    public bool homeScreen = true, login = true, share = true, invite = true, rate = true, movesAdded = true, coinsAdded = true;
    /// <summary>
    /// Set by the static Track calls and consumed by Update, which clears the flag and adds one to
    /// the stored count.
    /// </summary>
    public bool mustTrackInterstitial, mustTrackRewarded;
    public bool isDebugBuild = Platform.IsDebugBuild;

    /// <summary>
    /// Keeps each ID with its delegate, since the lambdas made in Start have no other name by which
    /// OnDestroy could remove them.
    /// </summary>
    readonly List<(string ID, MessageObserver Observer)> observers = new();

    /// <summary>The live manager, or null.</summary>
    public static AnalyticsManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        // A second manager removes its whole scene object, and the first keeps its controllers and
        // observers.
        if (Instance != null && _instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        // Timed by the update, not a routine: the services object moves between scenes and a
        // scene's routines stay behind with it.
        retentionDue = Clock.RealtimeSinceStartup + RetentionDelay;
        Observe(TrackBaseID, _ => TrackBase());
        Observe(TrackScreenID, m => TrackScreen(StringOr(m, "screenName", "ScreenName")));
        Observe(TrackLoginID, m => TrackLogin(StringOr(m, "socialNetwork", "Facebook")));
        Observe(TrackShareID, m => TrackShare(StringOr(m, "socialNetwork", "SocialNetwork")));
        // A message without an amount counts as one invitation. Unlike StringOr, a null network
        // name gets the default here too.
        Observe(TrackInviteID, m => TrackInvite(m.TryGet("amount", out int a) ? a : 1, m.TryGet("socialNetwork", out string? n) && n != null ? n : "SocialNetwork"));
        Observe(TrackRateID, m => TrackRate(StringOr(m, "origin", "Rate")));
        Observe(TrackLevelProgressionID, OnLevelProgression);
        Observe(TrackMovesAddedID, _ => TrackMovesAdded());
        Observe(TrackObtainedCoinsID, OnObtainedCoins);
        Observe(TrackInterstitialID, _ => TrackInterstitial());
        Observe(TrackRewardedVideoID, _ => TrackRewardedVideo());
    }

    void Observe(string id, MessageObserver o)
    {
        observers.Add((id, o));
        MessageManager.main.AddObserver(id, o);
    }

    protected override void OnDestroy()
    {
        foreach (var (id, o) in observers) MessageManager.main.RemoveObserver(id, o);
        observers.Clear();
        // Only the live manager clears the field; a duplicate on its way out leaves it alone.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // A missing entry gives the default; a present entry of another type gives an absent (null) string.
    static string StringOr(Message m, string key, string fallback)
    {
        if (m.data == null || !m.data.TryGetValue(key, out var v)) return fallback;
        return v as string ?? null!;
    }

    void OnLevelProgression(Message m)
    {
        // A message with no data is ignored. One without a level entry goes on as level 0
        // silently, and one with a non-int level goes on as 0 after a warning; either is reported
        // only if levelsToTrack contains 0.
        if (m.data == null) return;
        int level = 0;
        if (m.data.TryGetValue("level", out var v))
        {
            if (v is int i) level = i;
            else Log.Warning("AnalyticsManager.TrackLevelProgression: Incorrect level format");
        }
        TrackLevelProgression(level);
    }

    void OnObtainedCoins(Message m)
    {
        // The origin is required and its absence drops the event. Missing or non-int coins only
        // cause a warning, and the event is still sent with 0.
        if (!m.TryGet("origin", out string? origin) || origin == null) return;
        int coins = 0;
        if (m.data!.TryGetValue("coins", out var v) && v is int c) coins = c;
        else Log.Warning("AnalyticsManager.TrackObtainedCoins: Incorrect obtained coins format");
        TrackObtainedCoins(origin, coins);
    }

    /// <summary>
    /// Infinity means no check is pending: it holds until Start sets the time, and again once the
    /// check has run.
    /// </summary>
    float retentionDue = float.PositiveInfinity;

    protected override void Update()
    {
        if (Clock.RealtimeSinceStartup >= retentionDue)
        {
            // Disarmed first, so the check runs once per Start and not on each following frame.
            retentionDue = float.PositiveInfinity;
            RunRetentionCheck();
        }
        if (mustTrackInterstitial)
        {
            mustTrackInterstitial = false;
            Milestone(numberOfInterstitialsToTrack, InterstitialsKey, "Q7: Interstitial Event ", (c, k) => c.TrackInterstitial(k));
        }
        if (mustTrackRewarded)
        {
            mustTrackRewarded = false;
            Milestone(numberOfRewardedToTrack, RewardedKey, "Q7: Rewarded Event ", (c, k) => c.TrackRewardedVideo(k));
        }
    }

    /// <summary>
    /// Adds one to the stored count and reports a milestone when the count equals it exactly, so
    /// passing it later does not report it again. A stored 99 becomes 100 and sends 100; 101
    /// matches nothing.
    /// </summary>
    void Milestone(List<int> milestones, string key, string logText, Action<IAnalyticsController, int> send)
    {
        int n = Prefs.GetInt(key, 0) + 1;
        foreach (int m in milestones)
        {
            // Integer division: in a debug build the rewarded milestones 25, 50 and 100 fall at
            // counts 2, 5 and 10. The event still carries the undivided milestone.
            int target = isDebugBuild ? m / 10 : m;
            if (target != n) continue;
            Log.Info(logText + m.ToString(CultureInfo.InvariantCulture));
            // Loops over a copy, so a controller that registers during the call does not break the
            // enumeration.
            foreach (var c in _analyticsControllers.ToArray()) send(c, m);
            break;
        }
        // Stored after the sending and also when no milestone matched, as the next count builds on
        // it.
        Prefs.SetInt(key, n);
    }

    /// <summary>Sets the retention dates on the first start; on a later start reports the first due day (at most one).</summary>
    public void RunRetentionCheck()
    {
        // A failure ends the check with a warning and does not reach Update.
        try
        {
            int first = Prefs.GetInt(FirstStartKey, 0);
            Log.Info("Q7: Retention Event First Start = " + first.ToString(CultureInfo.InvariantCulture));
            var today = Today().Date;
            foreach (int d in dayToTrackRetention)
            {
                var key = RetentionKeyPrefix + d.ToString(CultureInfo.InvariantCulture);
                // First start: every listed day gets its due date (day 3 is today plus three) and
                // nothing is reported.
                if (first == 0)
                {
                    var date = Format(today.AddDays(d));
                    Prefs.SetString(key, date);
                    Log.Info("Q7: Retention Event Set for = " + date);
                    continue;
                }
                var stored = Prefs.GetString(key, "");
                // No date means this day was already reported or was never scheduled.
                if (string.IsNullOrEmpty(stored)) continue;
                // Text comparison works as date comparison because Format writes year, month and
                // day in fixed width. Equal counts as due, and so does any later day.
                if (string.Compare(Format(today), stored, StringComparison.OrdinalIgnoreCase) >= 0)
                {
                    Log.Info("Q7: Retention Event Day " + d.ToString(CultureInfo.InvariantCulture));
                    // Deleting the date makes the day report once. It happens before the sending,
                    // so the day is not retried if a controller throws.
                    Prefs.DeleteKey(key);
                    var name = "Retention_Day_" + d.ToString(CultureInfo.InvariantCulture) + PlatformSuffix;
                    foreach (var c in _analyticsControllers.ToArray()) c.TrackEvent(name, 1, null);
                    // One day per check: a player back after ten days gets day 3 now and day 7 at
                    // the next check.
                    break;
                }
            }
            // Written after the loop, so if storing the dates fails part-way the next check still
            // sees a first start and sets them again.
            if (first == 0) Prefs.SetInt(FirstStartKey, 1);
        }
        catch (Exception e) { Log.Warning(e.Message); }
    }

    /// <summary>
    /// Part of the retention event name; on other platforms the name ends in a bare underscore, as
    /// in Retention_Day_3_.
    /// </summary>
    static string PlatformSuffix => Platform.IsIPhone ? "_ios" : Platform.IsAndroid ? "_android" : "_";

    /// <summary>
    /// The retention check compares these strings by order, so the format must keep the year first
    /// and zero-padded parts, whatever the player's culture.
    /// </summary>
    static string Format(DateTime d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    protected override void OnApplicationPause(bool pauseStatus) => StoreFlush.Queue();

    protected override void OnApplicationQuit() => StoreFlush.Queue();

    // --- class-wide operations ---

    public static void RegisterAnalyticsController(IAnalyticsController controller)
    {
        // Registration is not checked for duplicates: a controller added twice receives each event
        // twice.
        if (Instance is { } m) m._analyticsControllers.Add(controller);
    }

    /// <summary>
    /// The single way out for the Track calls that send at once: without a live manager, or with
    /// the switch off, the event is dropped and not queued.
    /// </summary>
    static void Each(bool on, Action<IAnalyticsController> call)
    {
        if (Instance is not { } m || !on) return;
        foreach (var c in m._analyticsControllers.ToArray()) call(c);
    }

    /// <summary>
    /// Reads the switch at the time of the call, so a changed setting applies to the next event;
    /// without a live manager it gives false.
    /// </summary>
    static bool Switch(Func<AnalyticsManager, bool> s) => Instance is { } m && s(m);

    public static void TrackBase() => Each(true, c => c.TrackBase());
    public static void TrackScreen(string screenName) => Each(Switch(m => m.homeScreen), c => c.TrackScreen(screenName));
    public static void TrackLogin(string socialNetwork) => Each(Switch(m => m.login), c => c.TrackLogin(socialNetwork));
    public static void TrackInvite(int amount, string socialNetwork) => Each(Switch(m => m.invite), c => c.TrackInvite(amount, socialNetwork));
    public static void TrackShare(string socialNetwork) => Each(Switch(m => m.share), c => c.TrackShare(socialNetwork));
    public static void TrackMovesAdded() => Each(Switch(m => m.movesAdded), c => c.TrackMovesAdded());
    public static void TrackObtainedCoins(string origin, int coins) => Each(Switch(m => m.coinsAdded), c => c.TrackObtainedCoins(origin, coins));
    public static void TrackRate(string origin) => Each(Switch(m => m.rate), c => c.TrackRate(origin));
    /// <summary>
    /// Shares the rate switch with TrackRate, so the two are turned on and off together.
    /// </summary>
    public static void TrackShowRatePopup(string origin) => Each(Switch(m => m.rate), c => c.TrackShowRatePopup(origin));
    public static void TrackLevelProgression(int currentLevel) => Each(Switch(m => m.levelsToTrack.Contains(currentLevel)), c => c.TrackLevelProgression(currentLevel));

    public static void TrackCrossPromo(CrossPromoEvent promoEvent, string? bundle)
    {
        // A null bundle sends null parameters, not a dictionary holding a null entry.
        IReadOnlyDictionary<string, object?>? p = bundle == null ? null : new Dictionary<string, object?> { ["bundle"] = bundle };
        Each(true, c => c.TrackEvent("CrossPromo_" + promoEvent, 1, p));
    }

    public static void TrackInterstitial()
    {
        // Only raises the flag; counting and sending wait for Update. With an empty milestone list
        // nothing is flagged, so the stored count stands still too.
        if (Instance is { } m && m.numberOfInterstitialsToTrack.Count > 0) m.mustTrackInterstitial = true;
    }

    public static void TrackRewardedVideo()
    {
        if (Instance is { } m && m.numberOfRewardedToTrack.Count > 0) m.mustTrackRewarded = true;
    }
}
