/*
 * Picks an advertising provider for each request and relays what that provider reports. Providers
 * enter through RegisterAdManager, which needs a live manager, so the component must wake before
 * they register. A show request comes from a static call or a bus message, passes the feature
 * switch (and, for interstitials, the level rule), then walks the provider list from a stored
 * start index to the first ready one, with the fallback tried last. Full-screen results return
 * through a handler that updates counters, posts analytics and music notifications and queues the
 * caller's callback.
 */
using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;

#pragma warning disable IDE1006 // the service library keeps its own field names

namespace Corvel;

/// <summary>
/// The manager passes the kind to the chosen provider unchanged; it plays no part in deciding
/// whether an interstitial is due or who shows it.
/// </summary>
public enum InterstitialKind
{
    Static = 0,
    Video = 1,
    PauseZone = 2,
    WinZone = 3,
    LoseZone = 4,
    Any = 5,
}

/// <summary>
/// The numeric order matters: the result handlers treat Finished to Closed (0 to 4) as the end of
/// the advertisement and resume the music, while Rewarded and Shown (5 and 6) leave it paused. A
/// new value must go on the proper side of Closed.
/// </summary>
public enum AdResult
{
    Finished = 0,
    Skipped = 1,
    Failed = 2,
    NotReady = 3,
    Closed = 4,
    Rewarded = 5,
    Shown = 6,
}

public enum BannerPosition
{
    top = 0,
    bottom = 1,
}

/// <summary>
/// Decides where the next search of the provider list starts, not who may show: from any start, a
/// provider that is not ready is passed over for the next one.
/// </summary>
public enum MediationType
{
    FirstServed = 0,
    Sequential = 1,
    Random = 2,
}

public delegate void InterstitialCallback(AdResult result);

public delegate void RewardedAdCallback(AdResult result, string type, double amount);

/// <summary>One advertising provider.</summary>
public interface IAdManager
{
    /// <summary>Place in the provider list; negative makes it the fallback.</summary>
    int Order { get; }
    bool isInterstitialReady();
    bool IsRewardedVideoReady();
    bool IsBannerReady();
    /// <summary>
    /// The callback acts on each result by itself, so a provider can report Shown first and an
    /// ending result such as Finished or Closed later. The music resumes only on one of the ending
    /// results.
    /// </summary>
    void ShowInterstitialByKind(InterstitialKind kind, InterstitialCallback resultCallback);
    void ShowRewardedVideo(RewardedAdCallback resultCallback);
    void ShowMediationTest();
    void ShowConsentWindow();
    void ShowBanner(BannerPosition bannerPosition);
    void HideBanner();
}

/// <summary>
/// The advertising front door: an ordered list of providers and a fallback, the rule that says when
/// an interstitial is due, the rotation that picks the provider, the music paused while a
/// full-screen advertisement runs, and results handed to the caller on the main thread.
/// </summary>
public sealed class AdvertisementManager : Component
{
    public const string ShowInterstitialID = "AdvertisementManager.ShowInterstitial";
    public const string ShowRewardedID = "AdvertisementManager.ShowRewarded";
    public const string PauseMusicID = "AdvertisementManager.PauseMusic";
    public const string UnpauseMusicID = "AdvertisementManager.UnpauseMusic";

    /// <summary>Interstitial requests made with level 0 so far.</summary>
    public const string LevelsKey = "CORVEL_levels";

    /// <summary>
    /// Goes with the amount 1 in the Failed result of a rewarded request that found no provider;
    /// otherwise the type and amount are the provider's own.
    /// </summary>
    public const string RewardType = "virtual_currency";

    /// <summary>
    /// Read it through Instance, which also turns a destroyed manager into null, so that a later
    /// one can take its place.
    /// </summary>
    static AdvertisementManager? _instance;

    public readonly List<IAdManager> _adManagers = new();
    public IAdManager? fallbackManager;
    public bool enableInterstitial = true, enableRewardedVideo = true, enableBanner = true;
    /// <summary>
    /// When true, requests with a level above 0 are decided by IsPrime alone and the level
    /// threshold is ignored for them.
    /// </summary>
    public bool usePrimesSelector = true;
    /// <summary>
    /// Threshold for the stored request count (level 0 or below), and for the level itself when the
    /// prime rule is off.
    /// </summary>
    public int level = 3;
    public BannerPosition bannerPosition = BannerPosition.bottom;
    public MediationType mediationType = MediationType.FirstServed;
    /// <summary>
    /// Start positions of three independent rotations. They may lie past the end of the list; each
    /// search resets such a value to 0 before using it.
    /// </summary>
    public int nextIndexForInterstitial, nextIndexForRewarded, nextIndexForBanner;
    /// <summary>
    /// Funds that LumenADS pays for a rewarded video; it uses this figure and not the amount the
    /// provider reports.
    /// </summary>
    public int videoRewardAmount = 50;
    public bool isDebugBuild;

    /// <summary>Draws the next start position under <see cref="MediationType.Random"/> (tests fix it).</summary>
    public Func<int, int> randomIndex = n => Random.Shared.Next(n);

    /// <summary>
    /// Kept in fields so that OnDisable removes the same delegates that OnEnable added, and
    /// enabling again reuses them.
    /// </summary>
    MessageObserver? showInterstitialMessageObserver, showRewardedMessageObserver;

    /// <summary>The live manager, or null.</summary>
    public static AdvertisementManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        // A second manager removes its whole scene object, other components included, and leaves
        // the first one in charge. A destroyed predecessor does not count, since Instance is then
        // null.
        if (Instance != null && _instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        isDebugBuild = Platform.IsDebugBuild;
    }

    protected override void OnEnable()
    {
        showInterstitialMessageObserver ??= m =>
        {
            // A message without a level becomes level 0, which takes the counted path in
            // WillShowInterstitial. The bool that ShowInterstitial returns is dropped here, so a
            // sender learns the outcome only through its callback.
            int lvl = m.TryGet("level", out int l) ? l : 0;
            ShowInterstitial(lvl, m.TryGet("callback", out InterstitialCallback? cb) ? cb : null, InterstitialKind.Any);
        };
        showRewardedMessageObserver ??= m => ShowRewardedVideo(m.TryGet("callback", out RewardedAdCallback? cb) ? cb : null);
        MessageManager.main.AddObserver(ShowInterstitialID, showInterstitialMessageObserver);
        MessageManager.main.AddObserver(ShowRewardedID, showRewardedMessageObserver);
    }

    protected override void OnDisable()
    {
        if (showInterstitialMessageObserver != null) MessageManager.main.RemoveObserver(ShowInterstitialID, showInterstitialMessageObserver);
        if (showRewardedMessageObserver != null) MessageManager.main.RemoveObserver(ShowRewardedID, showRewardedMessageObserver);
    }

    protected override void OnDestroy()
    {
        // The reference check keeps a duplicate that is being destroyed from clearing the live
        // manager.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// Queues a store flush on both pausing and resuming, as pauseStatus is not consulted.
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus) => StoreFlush.Queue();

    protected override void OnApplicationQuit() => StoreFlush.Queue();

    // --- class-wide operations ---

    /// <summary>Inserts a provider at its order (clamped to the list); a negative order makes it the fallback.</summary>
    public static void RegisterAdManager(IAdManager adManager)
    {
        // With no live manager the registration is dropped, not kept for later.
        if (Instance is not { } m || adManager == null) return;
        if (adManager.Order < 0)
        {
            m.fallbackManager = adManager;
            return;
        }
        // The order is an index into the list as it stands now, and later entries shift up. Order
        // 5 on a list of two lands at index 2; a later order 0 then pushes all three up by one.
        m._adManagers.Insert(Math.Min(adManager.Order, m._adManagers.Count), adManager);
    }

    public static bool IsInterstitialReady() => Instance is { enableInterstitial: true } m && m.AnyReady(a => a.isInterstitialReady());

    public static bool IsRewardedVideoReady() => Instance is { enableRewardedVideo: true } m && m.AnyReady(a => a.IsRewardedVideoReady());

    public static bool IsBannerReady() => Instance is { enableBanner: true } m && m.AnyReady(a => a.IsBannerReady());

    /// <summary>
    /// The fallback is asked only when no listed provider is ready, the same precedence the show
    /// methods use.
    /// </summary>
    bool AnyReady(Func<IAdManager, bool> ready) => _adManagers.Any(ready) || (fallbackManager != null && ready(fallbackManager));

    /// <summary>Whether an interstitial is due at this level (level 0 counts a request in the store).</summary>
    public static bool WillShowInterstitial(int currentLevel)
    {
        if (Instance is not { enableInterstitial: true } m) return false;
        if (currentLevel <= 0)
        {
            // The question itself advances the stored count, so a caller that asks here and then
            // calls ShowInterstitial with level 0 counts twice. With level = 3 and an empty store,
            // the first two requests give false, and the third and later ones true.
            int count = Prefs.GetInt(LevelsKey, 0) + 1;
            Prefs.SetInt(LevelsKey, count);
            return count >= m.level;
        }
        // Under the prime rule levels 1, 2, 3, 5 and 7 stay free of interstitials, while 4, 6, 8,
        // 9 and 10 are due.
        if (m.usePrimesSelector) return !IsPrime(currentLevel);
        return currentLevel >= m.level;
    }

    /// <summary>Every number up to 3 counts as prime; above, no divisor from 2 to the ceiling of the square root.</summary>
    public static bool IsPrime(int n)
    {
        // The shortcut is needed for 2: its limit would be 2, and 2 % 2 == 0 would call it
        // composite.
        if (n <= 3) return true;
        // Rounding up keeps the root itself among the divisors: 9 has limit 3 and falls to 9 % 3,
        // while 5 also has limit 3, leaves remainders 1 and 2, and is prime.
        int limit = (int)Math.Ceiling(Math.Sqrt(n));
        for (int i = 2; i <= limit; i++) if (n % i == 0) return false;
        return true;
    }

    /// <summary>Shows an interstitial when the level rule says so; false (and no callback) otherwise.</summary>
    public static bool ShowInterstitial(int currentLevel, InterstitialCallback? callback, InterstitialKind kind)
    {
        if (Instance is not { } m || !WillShowInterstitial(currentLevel)) return false;
        return m.SelectInterstitial(callback, kind);
    }

    bool SelectInterstitial(InterstitialCallback? callback, InterstitialKind kind)
    {
        // Wraps the caller's callback, which may be null, so that counters, analytics and music
        // are handled even when nobody waits for the result.
        InterstitialCallback handler = r => InterstitialResult(r, callback);
        // A stale start index falls back to 0. With an empty list the loop below never runs, so
        // the modulo cannot divide by zero.
        int start = nextIndexForInterstitial >= _adManagers.Count ? 0 : nextIndexForInterstitial;
        bool shown = false;
        for (int i = 0; i < _adManagers.Count && !shown; i++)
        {
            int at = (start + i) % _adManagers.Count;
            if (!_adManagers[at].isInterstitialReady()) continue;
            _adManagers[at].ShowInterstitialByKind(kind, handler);
            Log.Info("CORVEL: Interstitial from provider " + at.ToString(CultureInfo.InvariantCulture));
            MessageManager.main.PostNotification(PauseMusicID, this);
            shown = true;
        }
        // Reached when the whole list was passed over or is empty; the fallback has no index and
        // takes no part in the rotation.
        if (!shown && fallbackManager != null && fallbackManager.isInterstitialReady())
        {
            Log.Info("CORVEL: Interstitial from fallback provider");
            fallbackManager.ShowInterstitialByKind(kind, handler);
            MessageManager.main.PostNotification(PauseMusicID, this);
            shown = true;
        }
        if (!shown) Log.Info("CORVEL: NO Interstitial ready");
        // The rotation moves on even when nothing was shown.
        nextIndexForInterstitial = NextStart(start);
        // Failure takes the same route as a provider's result, so the music-resume notification is
        // posted and the caller gets Failed as well as the false return value.
        if (!shown) handler(AdResult.Failed);
        return shown;
    }

    /// <summary>Shows a rewarded video when the feature is on; false otherwise (the callback then had Failed).</summary>
    public static bool ShowRewardedVideo(RewardedAdCallback? callback)
    {
        // With the feature off or no live manager the callback is not called at all; Failed
        // reaches it only after a search that found no ready provider.
        if (Instance is not { enableRewardedVideo: true } m) return false;
        return m.SelectRewarded(callback);
    }

    /// <summary>
    /// Same search as SelectInterstitial, but with its own start index and with readiness asked for
    /// rewarded videos.
    /// </summary>
    bool SelectRewarded(RewardedAdCallback? callback)
    {
        RewardedAdCallback handler = (r, t, a) => RewardedResult(r, t, a, callback);
        int start = nextIndexForRewarded >= _adManagers.Count ? 0 : nextIndexForRewarded;
        bool shown = false;
        for (int i = 0; i < _adManagers.Count && !shown; i++)
        {
            int at = (start + i) % _adManagers.Count;
            if (!_adManagers[at].IsRewardedVideoReady()) continue;
            _adManagers[at].ShowRewardedVideo(handler);
            Log.Info("CORVEL: Rewarded Video from provider " + at.ToString(CultureInfo.InvariantCulture));
            MessageManager.main.PostNotification(PauseMusicID, this);
            shown = true;
        }
        if (!shown && fallbackManager != null && fallbackManager.IsRewardedVideoReady())
        {
            Log.Info("CORVEL: Rewarded Video from fallback provider ");
            fallbackManager.ShowRewardedVideo(handler);
            MessageManager.main.PostNotification(PauseMusicID, this);
            shown = true;
        }
        if (!shown) Log.Info("CORVEL: Rewarded Video not shown ");
        nextIndexForRewarded = NextStart(start);
        if (!shown) handler(AdResult.Failed, RewardType, 1);
        return shown;
    }

    /// <summary>
    /// Sequential steps from the start of this search, not from the provider that showed: with
    /// three providers, start 1 and provider 2 showing because 1 was not ready, the next start is
    /// 2. From start 2 it wraps to 0. FirstServed returns 0, so the list order is the priority.
    /// </summary>
    int NextStart(int start) => mediationType switch
    {
        MediationType.Random => _adManagers.Count > 0 ? randomIndex(_adManagers.Count) : 0,
        MediationType.Sequential => _adManagers.Count > 0 ? (start + 1) % _adManagers.Count : 0,
        _ => 0,
    };

    void InterstitialResult(AdResult r, InterstitialCallback? callback)
    {
        if (r == AdResult.Shown) ServiceCounters.interstitialsShown++;
        // AnalyticsManager observes this ID and counts the finished interstitial towards its
        // milestones.
        if (r == AdResult.Finished) MessageManager.main.PostNotification(AnalyticsManager.TrackInterstitialID, this);
        if (r <= AdResult.Closed) MessageManager.main.PostNotification(UnpauseMusicID, this);
        // Counters and notifications run within the provider's call; only the caller's callback
        // goes through the dispatcher.
        if (callback != null) Dispatcher.InvokeAsync(() => callback(r));
    }

    void RewardedResult(AdResult r, string type, double amount, RewardedAdCallback? callback)
    {
        if (r == AdResult.Shown) ServiceCounters.rewardedShown++;
        // A reward is counted here, but the music stays paused until an ending result such as
        // Closed arrives.
        if (r == AdResult.Rewarded) MessageManager.main.PostNotification(AnalyticsManager.TrackRewardedVideoID, this);
        if (r <= AdResult.Closed) MessageManager.main.PostNotification(UnpauseMusicID, this);
        if (callback != null) Dispatcher.InvokeAsync(() => callback(r, type, amount));
    }

    public static void ShowBanner()
    {
        if (Instance is not { } m)
        {
            Log.Warning("Corvel.AdvertisementManager has not been initialized.");
            return;
        }
        if (!m.enableBanner)
        {
            Log.Warning("Banner are not enabled in " + m.Name);
            return;
        }
        // Same rotation as the full-screen searches, but with no result handler: no music is
        // paused and the outcome is only logged.
        int start = m.nextIndexForBanner >= m._adManagers.Count ? 0 : m.nextIndexForBanner;
        bool shown = false;
        for (int i = 0; i < m._adManagers.Count && !shown; i++)
        {
            int at = (start + i) % m._adManagers.Count;
            if (!m._adManagers[at].IsBannerReady()) continue;
            m._adManagers[at].ShowBanner(m.bannerPosition);
            Log.Info("CORVEL: Banner from provider " + at.ToString(CultureInfo.InvariantCulture));
            shown = true;
        }
        if (!shown && m.fallbackManager != null && m.fallbackManager.IsBannerReady())
        {
            Log.Info("CORVEL: Banner from fallback provider ");
            m.fallbackManager.ShowBanner(m.bannerPosition);
            shown = true;
        }
        if (!shown) Log.Info("CORVEL: Banner not shown ");
        m.nextIndexForBanner = m.NextStart(start);
    }

    public static void HideBanner()
    {
        if (Instance is not { } m)
        {
            Log.Warning("Corvel.AdvertisementManager has not been initialized.");
            return;
        }
        if (!m.enableBanner)
        {
            Log.Warning("Banner are not enabled in " + m.Name);
            return;
        }
        // Which provider showed the banner is not recorded, so each one in the list is told to
        // hide.
        foreach (var a in m._adManagers) a.HideBanner();
    }

    public static void ShowConsentWindow(int index) => At(index, "consent window")?.ShowConsentWindow();

    public static void ShowAdvertisementTest(int index) => At(index, "test screen")?.ShowMediationTest();

    /// <summary>
    /// Positions are those in the provider list after clamping and shifting, not the Order values.
    /// A null result makes the callers' ?. skip the call.
    /// </summary>
    static IAdManager? At(int index, string what)
    {
        if (Instance is not { } m) return null;
        if (index >= 0 && index < m._adManagers.Count) return m._adManagers[index];
        Log.Warning($"CORVEL: no provider at position {index.ToString(CultureInfo.InvariantCulture)} for the {what}");
        return null;
    }
}
