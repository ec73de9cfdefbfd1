using Hordefall.Engine.Core;
using Hordefall.Engine.Desktop;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;

#pragma warning disable IDE1006 // the service library keeps its own field names

namespace Corvel;

public delegate void RateCallback(bool rated);

/// <summary>Opens the game's review page with the desktop's web address handler.</summary>
public static class StoreReview
{
    /// <summary>Asks the system to open the link (a checked http(s) address, handed over as one argument).</summary>
    public static bool AskForReview(string reviewURL) => UrlOpener.Open(reviewURL);

    /// <summary>The installed build's number; the desktop has none.</summary>
    public static int GetBuildNumber() => 0;
}

/// <summary>
/// Decides from the play time and the player's progress when to ask for a rating, shows the dialog
/// and opens the review page when the player accepts; after a rating a release build never asks again.
/// </summary>
public sealed class RateManager : Component
{
    public const string GameTimeKey = "RateManager::gameTime";
    public const string NextIntervalKey = "RateManager::nextInterval";
    public const string RatedKey = "RateManager::rated";
    public const string OpenLevelKey = "OpenLevel";

    /// <summary>The store key of the review page's address (a setting; the scene's link is its default).</summary>
    public const string ReviewUrlKey = "rateURL";

    public const string RateTag = "RATE";

    static RateManager? instance;

    public string rateGooglePlayURL = "https://hordefall.example/review";
    public string rateIOSURL = "https://hordefall.example/review";
    public string rateAmazonURL = "https://hordefall.example/review";
    public bool isAmazonStore;
    public int firstTriggerInMinutes = 90;
    public int intervalMinutes = 20;
    public int afterLevel = 20;
    public int debugTriggerInMinutes = 5;

    /// <summary>Builds the dialog: a canvas whose buttons all close it, one of them tagged "RATE".</summary>
    public Func<SceneObject>? rateDialog;

    public RateCallback? rateCallback;
    public float _gameTime;
    public int _nextInterval;
    public SceneObject? dialog;
    public bool rated;
    public bool isDebugBuild = Platform.IsDebugBuild;

    /// <summary>The play time of this run in seconds (the scaled game time, as the rule counts it).</summary>
    public static Func<float> CurrentGameTime = () => (float)Clock.Time;

    public static RateManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    protected override void Awake()
    {
        if (Instance != null && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        // At wake, not at start: the menu may ask before this component's first frame.
        // Nothing stored means no play time yet: the run's own seconds are added when it is stored.
        _gameTime = Prefs.GetFloat(GameTimeKey, 0f);
        _nextInterval = isDebugBuild ? debugTriggerInMinutes : Prefs.GetInt(NextIntervalKey, firstTriggerInMinutes);
    }

    protected override void OnDisable() => StoreTimes();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnApplicationPause(bool pauseStatus) => StoreFlush.Queue();

    protected override void OnApplicationQuit() => StoreFlush.Queue();

    float TotalSeconds => _gameTime + CurrentGameTime();

    void StoreTimes()
    {
        Prefs.SetFloat(GameTimeKey, TotalSeconds);
        Prefs.SetInt(NextIntervalKey, _nextInterval);
    }

    /// <summary>Shows the dialog when it is due; false without a manager or when it is not.</summary>
    public static bool TryToShowRate(RateCallback? callback)
    {
        if (Instance is not { } m) return false;
        m.rateCallback = callback;
        if (!m.makeDecision()) return false;
        m.launchForm();
        return true;
    }

    /// <summary>A rate button outside the dialog: rates, then calls back with true.</summary>
    public static void ButtonRateAction(RateCallback? callback)
    {
        if (Instance is not { } m) return;
        m.rateEvent();
        callback?.Invoke(true);
    }

    public bool makeDecision()
    {
        if (!isDebugBuild && Prefs.GetInt(RatedKey, 0) > 0) return false;
        if (!isDebugBuild && Prefs.GetInt(OpenLevelKey, 1) - 1 < afterLevel) return false;
        StoreTimes();
        return _nextInterval <= TotalSeconds / 60f;
    }

    public void launchForm()
    {
        if (dialog is { IsAlive: true }) return;
        rated = false;
        _nextInterval = (int)Math.Ceiling(TotalSeconds / 60f) + intervalMinutes;
        StoreTimes();
        dialog = rateDialog?.Invoke();
        if (dialog != null)
        {
            foreach (var b in dialog.GetComponentsInChildren<Button>(includeInactive: true))
            {
                if (b.SceneObject.Tag == RateTag) b.OnClick.AddListener(() => { rateEvent(); closeEvent(); });
                else b.OnClick.AddListener(closeEvent);
            }
        }
        else Log.Warning("RateManager: no rating dialog to show");
        ServiceCounters.ratePrompts++;
        MessageManager.main.PostNotification(AnalyticsManager.TrackShowRatePopupID, this);
    }

    /// <summary>The review page's address: the setting when there is one, else this store's link.</summary>
    public string ReviewURL => Prefs.GetString(ReviewUrlKey, "") is { Length: > 0 } s ? s
        : Platform.IsIPhone ? rateIOSURL : isAmazonStore ? rateAmazonURL : rateGooglePlayURL;

    public void rateEvent()
    {
        rated = true;
        Prefs.SetInt(RatedKey, 1);
        StoreReview.AskForReview(ReviewURL);
        MessageManager.main.PostNotification(AnalyticsManager.TrackRateID, this);
    }

    public void closeEvent()
    {
        var d = dialog;
        dialog = null;
        rateCallback?.Invoke(false);
        if (d != null) Destroy(d);
    }
}
