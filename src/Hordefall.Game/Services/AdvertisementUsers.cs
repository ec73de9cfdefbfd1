using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;

#pragma warning disable IDE1006 // the service library keeps its own field names

namespace Corvel;

/// <summary>
/// The main menu's advertising: an interstitial on every entry (after a win or a plain start the
/// win zone, after a loss the lose zone) and a rewarded video that pays funds.
/// </summary>
public sealed class LumenADS : Component
{
    public const string RewardLog = "Video completed - Offer a reward to the player";

    /// <summary>The menu whose funds the reward goes to (the menu object's own, when unset).</summary>
    public MainMenu? menu;

    public bool isDebugBuild = Platform.IsDebugBuild;

    protected override void Awake() => menu ??= GetComponent<MainMenu>();

    public void ShowVideo(SceneObject? go, bool isWin) =>
        AdvertisementManager.ShowInterstitial(0, null, isWin ? InterstitialKind.WinZone : InterstitialKind.LoseZone);

    /// <summary>
    /// A rewarded video for funds. It pays once per video, when the video reports its reward; a video
    /// closed early pays nothing. In a debug build a video that could not be shown at all pays too, so
    /// the payout can be tried without a provider.
    /// </summary>
    public void ShowRewardedVideo()
    {
        menu ??= GetComponent<MainMenu>();
        bool paid = false;
        AdvertisementManager.ShowRewardedVideo((result, type, amount) =>
        {
            if (paid) return;
            if (result != AdResult.Rewarded && !(isDebugBuild && result == AdResult.Failed)) return;
            paid = true;
            Log.Info(RewardLog);
            int funds = AdvertisementManager.Instance?.videoRewardAmount ?? 0;
            if (menu != null && !menu.IsDestroyed) menu.AddFunds(funds);
            else Hordefall.Engine.Store.Prefs.SetInt("totalFunds", Hordefall.Engine.Store.Prefs.GetInt("totalFunds", 0) + funds);
            ServiceCounters.rewardedPaid++;
        });
    }
}

/// <summary>Keeps its button interactable exactly while a rewarded video is ready (checked every 0.2 s).</summary>
public sealed class RewardedAdButton : Component
{
    public const float Period = 0.2f;

    public Button? button;
    float next;

    protected override void Start()
    {
        button = GetComponent<Button>();
        Check();
    }

    protected override void Update()
    {
        if (Clock.RealtimeSinceStartup >= next) Check();
    }

    void Check()
    {
        next = Clock.RealtimeSinceStartup + Period;
        if (button != null) button.Interactable = AdvertisementManager.IsRewardedVideoReady();
    }
}

/// <summary>A debug-build panel whose button opens the advertising service's test screen.</summary>
public sealed class AdvertisementTestAction : DebugOnlyObject
{
    public void ShowMediationTest(int index) => AdvertisementManager.ShowAdvertisementTest(index);
}

/// <summary>Cross-promotion is not part of this program: the button removes itself.</summary>
public sealed class CrosspromoButton : Component
{
    protected override void Start() => Destroy(SceneObject);
}
