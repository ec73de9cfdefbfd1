using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Store;
using Hordefall.Game.Content.Services;
using Hordefall.Game.Frontend;
using Hordefall.Game.Tests.Frontend;

namespace Hordefall.Game.Tests.Services;

/// <summary>A provider with scripted readiness that counts what it was asked to show.</summary>
public sealed class FakeProvider(int order, string name) : IAdManager
{
    public readonly string Name = name;
    public bool interstitialReady = true, rewardedReady = true;
    public readonly List<InterstitialKind> Shown = new();
    public InterstitialCallback? LastInterstitial;
    public RewardedAdCallback? LastRewarded;

    public int Order => order;
    public bool isInterstitialReady() => interstitialReady;
    public bool IsRewardedVideoReady() => rewardedReady;
    public bool IsBannerReady() => false;
    public void ShowInterstitialByKind(InterstitialKind kind, InterstitialCallback resultCallback) { Shown.Add(kind); LastInterstitial = resultCallback; }
    public void ShowRewardedVideo(RewardedAdCallback resultCallback) => LastRewarded = resultCallback;
    public void ShowMediationTest() { }
    public void ShowConsentWindow() { }
    public void ShowBanner(BannerPosition bannerPosition) { }
    public void HideBanner() { }
}

/// <summary>A services object with the advertising manager (and the analytics manager, which hears its milestones).</summary>
public sealed class AdFixture : IDisposable
{
    public ServiceHost S { get; }
    public AdvertisementManager Manager { get; }

    public AdFixture(Action<AdvertisementManager>? configure = null, bool standardModules = false)
    {
        S = new ServiceHost(standardModules);
        Manager = S.Dispatcher.SceneObject.AddComponent<AdvertisementManager>(m =>
        {
            m.level = 0;
            m.usePrimesSelector = false;
            configure?.Invoke(m);
        });
    }

    /// <summary>The house panels as the one provider, the way the game's services object has them.</summary>
    public HouseAds AddHouse()
    {
        var house = new HouseAds();
        S.Dispatcher.SceneObject.AddComponent<TessarManager>(t => t.mediation = house);
        return house;
    }

    public void Dispose() => S.Dispose();
}

public class AdvertisingRuleTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(7, false)]
    [InlineData(9, true)]
    [InlineData(10, true)]
    [InlineData(25, true)]
    [InlineData(49, true)]
    [InlineData(97, false)]
    public void The_primes_selector_shows_on_levels_that_are_not_prime(int level, bool shows)
    {
        using var f = new AdFixture(m => { m.usePrimesSelector = true; m.level = 100; });
        Assert.Equal(shows, AdvertisementManager.WillShowInterstitial(level));
        Assert.Equal(0, Prefs.GetInt(AdvertisementManager.LevelsKey));          // only level 0 counts
    }

    [Fact]
    public void Level_zero_requests_count_in_the_store_and_show_from_the_threshold_on()
    {
        using var f = new AdFixture(m => m.level = 3);
        var p = new FakeProvider(0, "a");
        AdvertisementManager.RegisterAdManager(p);
        var shown = Enumerable.Range(0, 4).Select(_ => AdvertisementManager.ShowInterstitial(0, null, InterstitialKind.WinZone)).ToArray();
        Assert.Equal([false, false, true, true], shown);
        Assert.Equal(4, Prefs.GetInt(AdvertisementManager.LevelsKey));
        Assert.Equal(2, p.Shown.Count);
        f.Manager.usePrimesSelector = false;
        Assert.False(AdvertisementManager.WillShowInterstitial(2));              // without primes: the level threshold
        Assert.True(AdvertisementManager.WillShowInterstitial(3));
        f.Manager.enableInterstitial = false;
        Assert.False(AdvertisementManager.ShowInterstitial(0, _ => throw new InvalidOperationException("no callback"), InterstitialKind.Any));
    }

    [Theory]
    [InlineData(MediationType.FirstServed, "a a a a")]
    [InlineData(MediationType.Sequential, "a b a b")]
    [InlineData(MediationType.Random, "a b b a")]
    public void The_rotation_picks_the_next_provider_by_the_mediation_type(MediationType type, string expected)
    {
        var draws = new Queue<int>([1, 1, 0, 0]);
        using var f = new AdFixture(m => { m.mediationType = type; m.randomIndex = _ => draws.Dequeue(); });
        var a = new FakeProvider(0, "a");
        var b = new FakeProvider(1, "b");
        AdvertisementManager.RegisterAdManager(b);
        AdvertisementManager.RegisterAdManager(a);                               // order 0 goes first whatever the registration order
        var picked = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            int before = a.Shown.Count;
            Assert.True(AdvertisementManager.ShowInterstitial(0, null, InterstitialKind.Any));
            picked.Add(a.Shown.Count > before ? "a" : "b");
        }
        Assert.Equal(expected, string.Join(' ', picked));
    }

    [Fact]
    public void The_fallback_is_asked_only_when_no_listed_provider_is_ready_and_nothing_ready_fails_at_once()
    {
        using var f = new AdFixture();
        var listed = new FakeProvider(0, "listed");
        var fallback = new FakeProvider(-1, "fallback");
        AdvertisementManager.RegisterAdManager(listed);
        AdvertisementManager.RegisterAdManager(fallback);
        Assert.Same(fallback, f.Manager.fallbackManager);
        Assert.Single(f.Manager._adManagers);

        Assert.True(AdvertisementManager.ShowInterstitial(0, null, InterstitialKind.Any));
        Assert.Single(listed.Shown);
        Assert.Empty(fallback.Shown);

        listed.interstitialReady = false;
        Assert.True(AdvertisementManager.ShowInterstitial(0, null, InterstitialKind.PauseZone));
        Assert.Equal([InterstitialKind.PauseZone], fallback.Shown);
        Assert.True(Log.Contains("CORVEL: Interstitial from fallback provider"));

        fallback.interstitialReady = false;
        fallback.rewardedReady = listed.rewardedReady = false;
        var results = new List<string>();
        Assert.False(AdvertisementManager.ShowInterstitial(0, r => results.Add("i " + r), InterstitialKind.Any));
        Assert.False(AdvertisementManager.ShowRewardedVideo((r, t, a) => results.Add($"r {r} {t} {a}")));
        Assert.Equal(["i Failed", "r Failed virtual_currency 1"], results);    // at once, on the main thread
        Assert.True(Log.Contains("CORVEL: NO Interstitial ready"));
        Assert.True(Log.Contains("CORVEL: Rewarded Video not shown "));
    }

    [Fact]
    public void Results_post_the_milestone_and_the_music_notifications_and_reach_the_caller_on_the_main_thread()
    {
        using var f = new AdFixture();
        var p = new FakeProvider(0, "a");
        AdvertisementManager.RegisterAdManager(p);
        var posted = new List<string>();
        foreach (var id in new[] { AdvertisementManager.PauseMusicID, AdvertisementManager.UnpauseMusicID, AnalyticsManager.TrackInterstitialID, AnalyticsManager.TrackRewardedVideoID })
            MessageManager.main.AddObserver(id, m => posted.Add(m.ID.Split('.')[1]));
        var results = new List<(AdResult R, bool Main)>();
        AdvertisementManager.ShowInterstitial(0, r => results.Add((r, Dispatcher.isMainThread)), InterstitialKind.Any);
        Assert.Equal(["PauseMusic"], posted);
        var t = new Thread(() => { p.LastInterstitial!(AdResult.Shown); p.LastInterstitial!(AdResult.Finished); });
        t.Start();
        t.Join();
        Assert.Empty(results);                                                   // queued for the main thread
        f.S.Frame();
        Assert.Equal([(AdResult.Shown, true), (AdResult.Finished, true)], results);
        Assert.Equal(["PauseMusic", "TrackInterstitial", "UnpauseMusic"], posted);

        posted.Clear();
        AdvertisementManager.ShowRewardedVideo(null);
        p.LastRewarded!(AdResult.Shown, "virtual_currency", 1);
        p.LastRewarded!(AdResult.Rewarded, "virtual_currency", 1);
        p.LastRewarded!(AdResult.Closed, "virtual_currency", 1);
        Assert.Equal(["PauseMusic", "TrackRewardedVideo", "UnpauseMusic"], posted);
    }
}

public class HousePanelTests
{
    static (AdFixture F, HouseAds House, AudioSource Music) Menu(Action<AdvertisementManager>? configure = null)
    {
        var f = new AdFixture(configure, standardModules: true);
        var house = f.AddHouse();
        var clip = AudioClip.FromFloats("m", new float[44100], 1, 44100);
        var music = new SceneObject("Music");
        music.AddComponent<MusicPlayer>(m => m.musics = [clip]);
        music.AddComponent<PauseMusic>();
        f.S.Frame();
        return (f, house, MusicPlayer.musicSource!);
    }

    [Fact]
    public void An_interstitial_pauses_the_music_reports_from_the_next_frame_and_closes_only_after_its_delay()
    {
        var (f, house, music) = Menu();
        using var _ = f;
        var results = new List<AdResult>();
        Assert.True(AdvertisementManager.IsInterstitialReady());
        Assert.True(AdvertisementManager.ShowInterstitial(0, results.Add, InterstitialKind.WinZone));
        var panel = house.Showing!;
        Assert.NotNull(panel);
        Assert.True(music.IsPaused);
        Assert.Empty(results);                                                   // nothing inside the show call
        Assert.False(AdvertisementManager.IsInterstitialReady());                // one panel at a time
        Assert.Same(panel, Input.KeyboardOwner);
        f.S.Frame();
        Assert.Equal([AdResult.Shown], results);
        Assert.True(Log.Contains("Winner OnShow"));

        panel.Close();                                                           // too early: the close button waits
        Assert.False(panel.IsDestroyed);
        Input.Simulate.Tap(Key.Escape);
        f.S.Frame();
        Assert.False(panel.IsDestroyed);
        f.S.Frame((int)(house.interstitialCloseDelay * 60) + 2);
        Assert.True(panel.CanClose);
        Assert.True(panel.closeButton!.IsInteractable);
        Input.Simulate.Tap(Key.Escape);
        f.S.Frame(2);
        Assert.True(panel.IsDestroyed);
        Assert.Equal([AdResult.Shown, AdResult.Finished], results);
        Assert.True(music.IsPlaying);
        Assert.False(Input.KeyboardCaptured);
        Assert.Equal(1, ServiceCounters.interstitialsShown);
        Assert.True(AdvertisementManager.IsInterstitialReady());
    }

    [Theory]
    [InlineData(false, 16, 50)]
    [InlineData(false, 5, 0)]
    [InlineData(true, 5, 0)]
    [InlineData(true, 16, 50)]
    public void The_rewarded_panel_pays_once_after_its_full_time_and_nothing_when_closed_early(bool debug, int secondsWatched, int paid)
    {
        var (f, house, music) = Menu(m => m.level = 1000);                      // the menu's own interstitial is not due
        using var _ = f;
        var menu = MenuFixture.Build();
        var lumen = menu.SceneObject.AddComponent<LumenADS>(l => l.isDebugBuild = debug);
        f.S.Frame();
        int before = menu.GetFunds();
        lumen.ShowRewardedVideo();
        var panel = house.Showing!;
        Assert.Equal(AdType.RewardedVideo, panel.adType);
        Assert.True(music.IsPaused);
        f.S.Frame(secondsWatched * 60);
        Assert.Equal(secondsWatched >= 15, panel.Rewarded);
        panel.Close();
        f.S.Frame(2);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(paid, menu.GetFunds() - before);
        Assert.Equal(paid > 0 ? 1 : 0, ServiceCounters.rewardedPaid);
        Assert.Equal(paid > 0 ? 1 : 0, Log.Count(LumenADS.RewardLog));
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_panel_that_goes_with_its_scene_still_reports_its_close()
    {
        var (f, house, music) = Menu();
        using var _ = f;
        var results = new List<AdResult>();
        AdvertisementManager.ShowInterstitial(0, results.Add, InterstitialKind.PauseZone);
        f.S.Frame();
        Component.Destroy(house.Showing!.SceneObject);
        f.S.Frame(2);
        Assert.Equal([AdResult.Shown, AdResult.Finished], results);
        Assert.True(music.IsPlaying);
        Assert.False(Input.KeyboardCaptured);
    }
}

public class PauseAdvertisingTests
{
    [Fact]
    public void The_pause_button_asks_for_a_pause_zone_interstitial_and_escape_pauses_without_one()
    {
        Dispatcher.ResetAll();
        MessageManager.main.Clear();
        using var f = new Hordefall.Game.Tests.Hud.HudFixture("map_survive", 0);
        try
        {
            // The game's services object is there when the game's set-up ran in this process; else one of the test's own.
            var manager = AdvertisementManager.Instance;
            if (manager == null)
            {
                var services = new SceneObject("Services");
                services.AddComponent<Dispatcher>();
                manager = services.AddComponent<AdvertisementManager>();
            }
            manager.level = 1;
            manager.usePrimesSelector = false;
            manager.mediationType = MediationType.FirstServed;
            var provider = new FakeProvider(0, "a");
            AdvertisementManager.RegisterAdManager(provider);
            f.Frame();

            f.Tap(Key.Escape);
            Assert.True(f.Hud.pause);
            Assert.Empty(provider.Shown);
            Assert.Equal(0, Prefs.GetInt(AdvertisementManager.LevelsKey));
            f.Tap(Key.Escape);

            f.Hud.PauseGame();
            Assert.True(f.Hud.pause);
            Assert.Equal([InterstitialKind.PauseZone], provider.Shown);
            f.Hud.PauseGame();                                               // resuming asks for nothing
            Assert.False(f.Hud.pause);
            Assert.Single(provider.Shown);
        }
        finally
        {
            Dispatcher.ResetAll();
            MessageManager.main.Clear();
        }
    }
}
