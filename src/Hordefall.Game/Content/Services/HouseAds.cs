using System.Globalization;
using System.Numerics;
using Corvel;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Frontend;
using Hordefall.Game.Content.SceneBuilders;
using Hordefall.Game.Level;
using static Hordefall.Game.Content.Frontend.MenuStyle;

namespace Hordefall.Game.Content.Services;

/// <summary>
/// The desktop's advertisement service: the game's own full-screen panels (the "house" panels) that
/// promote its maps, weapons and the all-perks pass, and a rewarded panel that pays when it has run
/// its full time. No network: a panel is always ready unless one is on screen. It reports like a
/// mediation service does: on the main thread, from the frame after the show call, show, then reward
/// (only for a rewarded panel watched to its end), then close.
/// </summary>
public sealed class HouseAds : IAdMediation
{
    public const string Provider = "house";

    /// <summary>Seconds before an interstitial's close button works.</summary>
    public float interstitialCloseDelay = 3f;

    /// <summary>Seconds before a rewarded panel can be closed (early: nothing is paid).</summary>
    public float rewardedCloseDelay = 1f;

    /// <summary>Seconds a rewarded panel runs before it pays.</summary>
    public float rewardSeconds = 15f;

    IAdMediationListener? listener;
    HouseAdPanel? showing;
    // Each session starts somewhere else in the list, so a player does not always meet the same panel first.
    int nextPromo = Random.Shared.Next(1000);

    /// <summary>The panel on screen, or null.</summary>
    public HouseAdPanel? Showing => showing is { IsDestroyed: false } ? showing : null;

    public void Init(string appKey, IAdMediationListener listener, IReadOnlyList<AdFormat> formats)
    {
        this.listener = listener;
        foreach (var f in formats)
            if (f != AdFormat.Banner) listener.OnLoaded(f == AdFormat.Interstitial ? AdType.Interstitial : AdType.RewardedVideo);
    }

    public bool IsInterstitialReady() => listener != null && Showing == null;
    public bool IsRewardedVideoReady() => listener != null && Showing == null;

    /// <summary>The house has no banner.</summary>
    public bool IsBannerReady() => false;

    public void ShowInterstitial(string zone) => Show(AdType.Interstitial, zone);

    public void ShowRewardedVideo(string zone) => Show(AdType.RewardedVideo, zone);

    public void ShowBanner(bool top, string zone) => Later(l => l.OnError("no banner", AdType.Banner, zone));

    public void HideBanner() { }

    public void ShowTestScreen(string appKey)
    {
        if (Showing != null || listener == null) return;
        var lines = new[]
        {
            "Provider: the game's own panels (no network)",
            "Application key: " + (string.IsNullOrEmpty(appKey) ? "not set" : "set"),
            "Interstitial ready: " + IsInterstitialReady().ToString(CultureInfo.InvariantCulture),
            "Rewarded video ready: " + IsRewardedVideoReady().ToString(CultureInfo.InvariantCulture),
            "Banner ready: False",
            "Zones: EndLevel, Pause, Winner, Loser, RewardedCoins",
        };
        showing = HouseAdPanel.Build(null, "TestScreen", new Promo("ADVERTISING TEST", string.Join("\n", lines), ""), 0f, 0f, 0);
    }

    void Show(AdType type, string zone)
    {
        if (listener == null) return;
        if (Showing != null)
        {
            Later(l => l.OnError("a panel is already on screen", type, zone));
            return;
        }
        var promo = Promos[nextPromo++ % Promos.Count];
        bool rewarded = type == AdType.RewardedVideo;
        int amount = AdvertisementManager.Instance?.videoRewardAmount ?? 0;
        showing = HouseAdPanel.Build(listener, zone, promo, rewarded ? rewardedCloseDelay : interstitialCloseDelay, rewarded ? rewardSeconds : 0f, amount);
    }

    // An answer that must not come inside the call that asked for it.
    void Later(Action<IAdMediationListener> tell)
    {
        var l = listener;
        if (l == null) return;
        int frame = Clock.FrameCount;
        var o = new SceneObject("HouseAdNotice");
        o.AddComponent<NextFrame>(n => { n.frame = frame; n.action = () => tell(l); });
    }

    sealed class NextFrame : Component
    {
        public int frame;
        public Action? action;

        protected override void Update()
        {
            if (Clock.FrameCount <= frame) return;
            var a = action;
            action = null;
            Destroy(SceneObject);
            a?.Invoke();
        }
    }

    public readonly record struct Promo(string Title, string Text, string Offer);

    /// <summary>What the panels promote, in turn: the maps, the heavy weapons and the all-perks pass, with the shop's prices.</summary>
    public static readonly IReadOnlyList<Promo> Promos = BuildPromos();

    static List<Promo> BuildPromos()
    {
        var rows = Constants.WeaponsClass.DefaultRows();
        string Price(string weapon) => rows.FirstOrDefault(r => r.name == weapon).price.ToString(CultureInfo.InvariantCulture);
        var maps = LevelScenes.All.Where(m => !string.IsNullOrEmpty(m.Caption)).ToList();
        var list = new List<Promo>
        {
            new("SNIPER RIFLE", "One shot, one head. The bullet goes through a zombie and into the one behind it.", "In the weapon shop for " + Price("sniper") + " funds"),
        };
        if (maps.Count > 1) list.Add(new(maps[1].Caption + ": A NEW FRONT", maps[1].Blurb ?? "", "Open it from the level choice"));
        list.Add(new("ALL-PERKS PASS", "Every perk in every level, from the first zombie on.", "In the shop for " + MainMenuScene.AllPerksPrice.ToString(CultureInfo.InvariantCulture) + " funds"));
        list.Add(new("MINIGUN", "For the moment the whole horde comes at once.", "In the weapon shop for " + Price("minigun") + " funds"));
        if (maps.Count > 2) list.Add(new(maps[2].Caption + ": THE ROAD TO THE LAB", maps[2].Blurb ?? "", "Open it from the level choice"));
        list.Add(new("FLAMETHROWER", "Burn the crowd. A zombie on fire keeps burning.", "In the weapon shop for " + Price("flamer") + " funds"));
        return list;
    }
}

/// <summary>
/// One house panel on screen: a topmost canvas over a dimmed screen, the promotion, and a close
/// button in its top-right corner that works after a short delay (Escape, Enter and Space too). A
/// rewarded panel shows its countdown and reports the reward once it ran its full time. The pointer
/// is free while it shows and the keyboard is its own until it closes; nothing stays held after.
/// </summary>
public sealed class HouseAdPanel : Component
{
    public IAdMediationListener? listener;
    public AdType adType = AdType.Interstitial;
    public string zone = "";
    public float closeDelay = 3f;
    public float rewardSeconds;
    public int rewardAmount;
    public Button? closeButton;
    public Text? closeCaption;
    public Text? status;
    public Image? progress;

    int createdFrame;
    float elapsed;
    bool shown, rewarded, closed;

    public bool Rewarded => rewarded;
    public bool CanClose => elapsed >= closeDelay;
    public float Elapsed => elapsed;

    public static HouseAdPanel Build(IAdMediationListener? listener, string zone, HouseAds.Promo promo, float closeDelay, float rewardSeconds, int rewardAmount)
    {
        bool isRewarded = rewardSeconds > 0f;
        var canvas = UiBuild.Canvas("HouseAdCanvas", sortOrder: 10000);
        var root = canvas.Transform;
        var dim = UiBuild.Image("HouseAdBackdrop", root, Center, Vector2.Zero, new Vector2(1280, 720), new Color(0.01f, 0.01f, 0.015f, 0.92f));
        dim.RectTransform.Stretch();
        var box = PanelBox("HouseAdBox", root, Center, Vector2.Zero, new Vector2(860, 470));
        var t = box.Transform;
        Label("HouseAdTag", t, TopLeft, new Vector2(24, -18), new Vector2(400, 24), isRewarded ? "REWARDED VIDEO  ·  HORDEFALL" : "ADVERTISEMENT  ·  HORDEFALL", 16, color: Muted);
        var close = Button("Btn_HouseAdClose", t, TopRight, new Vector2(-18, -14), new Vector2(170, 46), "CLOSE", fontSize: 22, fadeLabels: false);
        var emblem = UiBuild.Image("HouseAdEmblem", t, TopLeft, new Vector2(40, -80), new Vector2(120, 120), Color.White);
        emblem.Texture = Emblem.Texture;
        var title = Label("HouseAdTitle", t, TopLeft, new Vector2(190, -84), new Vector2(640, 60), promo.Title, 40, color: Accent);
        title.Wrap = true;
        var text = Label("HouseAdText", t, TopLeft, new Vector2(190, -156), new Vector2(630, 150), promo.Text, 24, TextAnchor.UpperLeft);
        text.Wrap = true;
        Label("HouseAdOffer", t, TopLeft, new Vector2(190, -300), new Vector2(630, 34), promo.Offer, 24, TextAnchor.UpperLeft, Gold);
        Text? status = null;
        Image? bar = null;
        if (isRewarded)
        {
            UiBuild.Image("HouseAdBarBack", t, Bottom, new Vector2(0, 78), new Vector2(780, 14), new Color(0.2f, 0.2f, 0.22f, 1f)).RaycastTarget = false;
            bar = UiBuild.Image("HouseAdBar", t, Bottom, new Vector2(0, 78), new Vector2(780, 14), Gold);
            bar.Type = ImageType.Filled;
            bar.FillAmount = 0f;
            bar.RaycastTarget = false;
            status = Label("HouseAdStatus", t, Bottom, new Vector2(0, 24), new Vector2(780, 40), "", 24, TextAnchor.MiddleCenter);
        }
        else
        {
            status = Label("HouseAdStatus", t, Bottom, new Vector2(0, 24), new Vector2(780, 40), "", 20, TextAnchor.MiddleCenter, Muted);
        }
        canvas.SceneObject.AddComponent<FreesPointer>();
        return canvas.SceneObject.AddComponent<HouseAdPanel>(p =>
        {
            p.listener = listener;
            p.adType = isRewarded ? AdType.RewardedVideo : AdType.Interstitial;
            p.zone = zone;
            p.closeDelay = closeDelay;
            p.rewardSeconds = rewardSeconds;
            p.rewardAmount = rewardAmount;
            p.closeButton = close;
            p.closeCaption = Caption(close);
            p.status = status;
            p.progress = bar;
            close.OnClick.AddListener(p.Close);
        });
    }

    protected override void Awake()
    {
        createdFrame = Clock.FrameCount;
        Input.CaptureKeyboard(this);
        Refresh();
    }

    protected override void Update()
    {
        if (closed) return;
        if (!shown && Clock.FrameCount > createdFrame)
        {
            shown = true;
            listener?.OnShow(adType, HouseAds.Provider, zone, null);
        }
        if (!shown) return;
        elapsed += Clock.UnscaledDeltaTime;
        if (rewardSeconds > 0f && !rewarded && elapsed >= rewardSeconds)
        {
            rewarded = true;
            listener?.OnReward(adType, HouseAds.Provider, zone);
        }
        Refresh();
        if (CanClose && (Input.GetKeyDownRaw(Key.Escape) || Input.GetKeyDownRaw(Key.Enter) || Input.GetKeyDownRaw(Key.KeypadEnter) || Input.GetKeyDownRaw(Key.Space)))
            Close();
    }

    void Refresh()
    {
        bool can = CanClose;
        if (closeButton != null) closeButton.Interactable = can;
        if (closeCaption != null)
            closeCaption.Content = can ? "CLOSE  [Esc]" : "CLOSE IN " + Math.Max(1, (int)Math.Ceiling(closeDelay - elapsed)).ToString(CultureInfo.InvariantCulture);
        if (status == null) return;
        if (rewardSeconds > 0f)
        {
            if (progress != null) progress.FillAmount = elapsed / rewardSeconds;
            int left = Math.Max(0, (int)Math.Ceiling(rewardSeconds - elapsed));
            status.Content = rewarded
                ? "Reward earned: +" + rewardAmount.ToString(CultureInfo.InvariantCulture) + " funds. You can close this now."
                : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s: +" + rewardAmount.ToString(CultureInfo.InvariantCulture) + " funds (closing early pays nothing)";
        }
        else status.Content = can ? "Thanks for playing Hordefall" : "";
    }

    /// <summary>Closes the panel (the close button, Escape once it may close).</summary>
    public void Close()
    {
        if (closed || !CanClose) return;
        Finish();
        Destroy(SceneObject);
    }

    // A panel that goes with its scene still reports its close, so the music and the caller hear the end.
    protected override void OnDestroy()
    {
        if (!closed) Finish();
    }

    void Finish()
    {
        closed = true;
        Input.ReleaseKeyboard(this);
        PointerCapture.Return(this);
        listener?.OnClose(adType, HouseAds.Provider, zone);
    }
}
