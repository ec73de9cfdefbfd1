using Hordefall.Engine.Core;

#pragma warning disable IDE1006 // the service library keeps its own field names

namespace Corvel;

public enum AdType
{
    Banner,
    Interstitial,
    RewardedVideo,
}

public enum AdFormat
{
    Interstitial,
    RewardedVideo,
    Banner,
}

/// <summary>What an advertisement mediation service reports, on the main thread and never inside a show call.</summary>
public interface IAdMediationListener
{
    void OnLoaded(AdType adType);
    void OnError(string description, AdType adType, string zone);
    void OnClick(AdType adType, string provider, string zone);
    void OnShow(AdType adType, string provider, string zone, string? bannerSize);
    void OnReward(AdType adType, string provider, string zone);
    void OnClose(AdType adType, string provider, string zone);
}

/// <summary>An advertisement mediation service: advertisements by zone name, readiness, a banner and a test screen.</summary>
public interface IAdMediation
{
    void Init(string appKey, IAdMediationListener listener, IReadOnlyList<AdFormat> formats);
    bool IsInterstitialReady();
    bool IsRewardedVideoReady();
    bool IsBannerReady();
    void ShowInterstitial(string zone);
    void ShowRewardedVideo(string zone);
    void ShowBanner(bool top, string zone);
    void HideBanner();
    void ShowTestScreen(string appKey);
}

/// <summary>
/// The provider that drives an advertisement mediation service: it registers with the manager on its
/// object, initialises the service with the enabled formats and turns the service's notifications
/// into results. The application keys are placeholders of scene data and are never logged.
/// </summary>
public sealed class TessarManager : Component, IAdManager, IAdMediationListener
{
    public const string RewardedZone = "RewardedCoins";
    public const string BannerZone = "game_banner";

    public int order;
    public string AppKeyAndroid = "DESKTOP-DUMMY";
    public string AppKeyIOS = "DESKTOP-DUMMY";
    public InterstitialCallback? interstitialCallback;
    public RewardedAdCallback? rewardedAdCallback;
    public string[] zonesByKind = ["EndLevel", "Pause", "Winner", "Loser"];

    /// <summary>The mediation service (scene data: the desktop's own panels, a fake in tests).</summary>
    public IAdMediation? mediation;

    /// <summary>Whether the interstitial on screen reported its show (a close after it means it ran its course).</summary>
    bool interstitialShown;

    public int Order => order;

    // At wake, not at start: the services object can be made in a scene whose components have
    // already started and ask for an advertisement in their own start.
    protected override void Awake()
    {
        AdvertisementManager.RegisterAdManager(this);
        var m = AdvertisementManager.Instance;
        if (m == null) return;
        var formats = new List<AdFormat>();
        if (m.enableInterstitial) formats.Add(AdFormat.Interstitial);
        if (m.enableRewardedVideo) formats.Add(AdFormat.RewardedVideo);
        if (m.enableBanner) formats.Add(AdFormat.Banner);
        if (formats.Count == 0) return;
        foreach (var f in formats) Log.Info("TessarMediationAdFormats." + f);
        if (mediation == null)
        {
            Log.Warning("TessarManager: no mediation service; no advertisement will show");
            return;
        }
        mediation.Init(AppKeyAndroid, this, formats);
    }

    public bool isInterstitialReady() => mediation?.IsInterstitialReady() ?? false;
    public bool IsRewardedVideoReady() => mediation?.IsRewardedVideoReady() ?? false;
    public bool IsBannerReady() => mediation?.IsBannerReady() ?? false;

    public string ZoneOf(InterstitialKind kind) => kind switch
    {
        InterstitialKind.PauseZone => zonesByKind[1],
        InterstitialKind.WinZone => zonesByKind[2],
        InterstitialKind.LoseZone => zonesByKind[3],
        _ => zonesByKind[0],
    };

    public void ShowInterstitialByKind(InterstitialKind kind, InterstitialCallback resultCallback)
    {
        interstitialCallback = resultCallback;
        interstitialShown = false;
        mediation?.ShowInterstitial(ZoneOf(kind));
    }

    public void ShowRewardedVideo(RewardedAdCallback resultCallback)
    {
        rewardedAdCallback = resultCallback;
        mediation?.ShowRewardedVideo(RewardedZone);
    }

    public void ShowBanner(BannerPosition bannerPosition) => mediation?.ShowBanner(bannerPosition != BannerPosition.bottom, BannerZone);

    public void HideBanner() => mediation?.HideBanner();

    public void ShowMediationTest() => mediation?.ShowTestScreen(AppKeyAndroid);

    public void ShowConsentWindow() => throw new NotImplementedException("The mediation service has no consent window.");

    // --- the service's notifications ---

    public void OnLoaded(AdType adType) => Log.Info("OnMediationLoaded " + adType);

    public void OnError(string description, AdType adType, string zone)
    {
        Log.Info(zone + " OnError " + description + " " + adType);
        // An error ends the advertisement: its caller hears it once, and a later error reaches nobody.
        if (adType == AdType.Interstitial) Take(ref interstitialCallback)?.Invoke(AdResult.Failed);
        else if (adType == AdType.RewardedVideo) Take(ref rewardedAdCallback)?.Invoke(AdResult.Failed, AdvertisementManager.RewardType, 1);
    }

    public void OnClick(AdType adType, string provider, string zone) => Log.Info(zone + " OnClick");

    public void OnShow(AdType adType, string provider, string zone, string? bannerSize)
    {
        Log.Info(zone + " OnShow");
        if (adType == AdType.Banner) Log.Info("Showing BANNER " + bannerSize + " | " + provider + " | " + zone);
        else if (adType == AdType.Interstitial)
        {
            interstitialShown = true;
            interstitialCallback?.Invoke(AdResult.Shown);
        }
        else rewardedAdCallback?.Invoke(AdResult.Shown, AdvertisementManager.RewardType, 1);
    }

    public void OnReward(AdType adType, string provider, string zone)
    {
        Log.Info(zone + " onReward");
        if (adType == AdType.RewardedVideo) rewardedAdCallback?.Invoke(AdResult.Rewarded, AdvertisementManager.RewardType, 1);
    }

    public void OnClose(AdType adType, string provider, string zone)
    {
        Log.Info(zone + " OnClose");
        if (adType == AdType.Interstitial)
        {
            // An interstitial closed after it showed has run its course: that is a finished one.
            var result = interstitialShown ? AdResult.Finished : AdResult.Closed;
            interstitialShown = false;
            Take(ref interstitialCallback)?.Invoke(result);
        }
        else if (adType == AdType.RewardedVideo) Take(ref rewardedAdCallback)?.Invoke(AdResult.Closed, AdvertisementManager.RewardType, 1);
    }

    static T? Take<T>(ref T? slot) where T : class
    {
        var v = slot;
        slot = null;
        return v;
    }
}
