/*
 * Checks what the main menu does with the store: the layout check and the credit for the last
 * level when it wakes, then purchases, skins, god mode and the flush on quitting. A typical test
 * creates a host, marks the layout as current, writes its values, builds the menu and runs one
 * frame, after which it calls the menu's methods directly. The order matters because waking with
 * another layout version erases what the test has stored. Results are read both from Prefs and
 * from the texts shown, which must agree.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;
using static Hordefall.Game.Tests.Frontend.MenuFixture;

namespace Hordefall.Game.Tests.Frontend;

public class MainMenuTests
{
    static TestHost NewHost() => new(standardModules: true);

    /// <summary>A store that has passed the layout check, so waking the menu keeps what a test stored.</summary>
    static void CurrentLayout() => Prefs.SetInt("Version", MainMenu.StoreLayoutVersion);

    /// <summary>
    /// A missing version and a different one are treated alike: the old values are erased and the
    /// defaults written.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1003)]
    public void A_store_of_another_layout_is_erased_and_gets_the_resolution_keys(bool hasVersion, int version)
    {
        using var host = NewHost();
        if (hasVersion) Prefs.SetInt("Version", version);
        Prefs.SetInt("totalFunds", 900);
        Prefs.SetString("result_map1", "7;0;0");
        Build();
        host.Frame();
        // Written as a number on purpose of the check: a new layout version has to be entered here
        // too.
        Assert.Equal(1004, Prefs.GetInt("Version"));
        Assert.False(Prefs.HasKey("totalFunds"));
        Assert.False(Prefs.HasKey("result_map1"));
        Assert.Equal(1280, Prefs.GetInt("nativeWidth"));
        Assert.Equal(720, Prefs.GetInt("nativeHeight"));
        Assert.Equal(1f, Prefs.GetFloat("resolGain"));   // the desktop renders at full size
        Assert.Contains("Settings flushed. Native res: 1280x720", Log.Texts);
    }

    [Fact]
    public void The_current_layout_keeps_the_store_and_its_render_factor_applies()
    {
        using var host = NewHost();
        CurrentLayout();
        Prefs.SetInt("totalFunds", 900);
        // Differs from the default of 1, so the check shows that the stored factor was applied.
        Prefs.SetFloat("resolGain", 0.75f);
        Build();
        host.Frame();
        Assert.Equal(900, Prefs.GetInt("totalFunds"));
        Assert.Equal(0.75f, RenderSettings.RenderScale);
        // The render scale is static, so it is put back for later tests.
        RenderSettings.RenderScale = 1f;
    }

    [Theory]
    [InlineData(true, false, 1f)]    // iPhone
    [InlineData(false, true, 0.5f)]  // other phones
    [InlineData(false, false, 1f)]   // the desktop
    public void The_render_factor_of_a_fresh_store(bool iPhone, bool mobile, float gain) =>
        Assert.Equal(gain, MainMenu.DefaultResolGain(iPhone, mobile));

    /// <summary>
    /// The result of 12 is added to both totals, 30 + 12 = 42 and 5 + 12 = 17, and written to entry
    /// 1 of the record, counted from 0, so "7;0;0" becomes "7;12;0".
    /// </summary>
    [Fact]
    public void A_win_credits_frags_funds_and_the_sector_in_the_map_record()
    {
        using var host = NewHost();
        CurrentLayout();
        Prefs.SetInt("totalFrags", 30);
        Prefs.SetInt("totalFunds", 5);
        Prefs.SetString("locationName", "map1");
        Prefs.SetInt("locationNum", 1);
        Prefs.SetString("result_map1", "7;0;0");
        Prefs.SetInt("currentLocationResult", 12);
        var menu = Build();
        host.Frame();
        Assert.Equal(42, Prefs.GetInt("totalFrags"));
        Assert.Equal(17, Prefs.GetInt("totalFunds"));
        Assert.Equal("7;12;0", Prefs.GetString("result_map1"));
        // The result is cleared once credited; otherwise the next visit to the menu would pay it
        // again.
        Assert.Equal(0, Prefs.GetInt("currentLocationResult"));
        Assert.Equal("17", Funds(menu).Content);
        Assert.Equal("42", menu.totalFrags!.Content);
        Assert.Contains("Interstitial request: WinZone", Log.Texts);
    }

    /// <summary>
    /// Neither a negative result nor zero is credited, though the two ask for different
    /// interstitials. The pending result is back at 0 afterwards in both cases.
    /// </summary>
    [Theory]
    [InlineData(-1, "LoseZone")]
    [InlineData(0, "WinZone")]
    public void A_loss_or_a_plain_start_credits_nothing(int result, string zone)
    {
        using var host = NewHost();
        CurrentLayout();
        Prefs.SetInt("totalFrags", 30);
        Prefs.SetInt("totalFunds", 5);
        Prefs.SetString("locationName", "map1");
        Prefs.SetString("result_map1", "7;0;0");
        Prefs.SetInt("currentLocationResult", result);
        Build();
        host.Frame();
        Assert.Equal(30, Prefs.GetInt("totalFrags"));
        Assert.Equal(5, Prefs.GetInt("totalFunds"));
        Assert.Equal("7;0;0", Prefs.GetString("result_map1"));
        Assert.Equal(0, Prefs.GetInt("currentLocationResult"));
        Assert.Contains("Interstitial request: " + zone, Log.Texts);
    }

    [Fact]
    public void A_record_too_short_for_the_sector_is_kept_while_frags_and_funds_are_credited()
    {
        using var host = NewHost();
        CurrentLayout();
        Prefs.SetString("locationName", "map1");
        // Entry 4 lies beyond the three in the record, which is neither extended nor cut, while
        // the 9 is still paid out.
        Prefs.SetInt("locationNum", 4);
        Prefs.SetString("result_map1", "7;0;0");
        Prefs.SetInt("currentLocationResult", 9);
        Build();
        host.Frame();
        Assert.Equal("7;0;0", Prefs.GetString("result_map1"));
        Assert.Equal(9, Prefs.GetInt("totalFunds"));
    }

    [Fact]
    public void Buying_takes_two_presses_and_the_price_then_equipping_swaps_within_the_slot()
    {
        using var host = NewHost();
        CurrentLayout();
        Prefs.SetInt("totalFunds", 1500);
        var menu = Build();
        host.Frame();
        // These numbers index both menu.weapons, the shown entries, and wpClass.wConf, the owned
        // and equipped state.
        const int rifle = 4, pp90 = 5, pistol = 7;
        Assert.Equal("1000", menu.weapons[rifle].price!.Content);
        Assert.Equal("EQUIPPED", menu.weapons[pistol].price!.Content);

        menu.OnWeaponPress(rifle);                       // arms
        Assert.True(menu.buyArmed);
        Assert.Equal(rifle, menu.numArmed);
        Assert.Equal("Tap to confirm, 5", Caption(menu, rifle).Content);
        // Arming takes no money; the price is paid on the second press, 1500 - 1000 = 500.
        Assert.Equal(1500, Prefs.GetInt("totalFunds"));
        menu.OnWeaponPress(rifle);                       // confirms and equips
        Assert.Equal(500, Prefs.GetInt("totalFunds"));
        Assert.Equal("500", Funds(menu).Content);
        Assert.False(menu.buyArmed);
        Assert.True(menu.wpClass.wConf[rifle].avail && menu.wpClass.wConf[rifle].en);
        Assert.Equal("EQUIPPED", menu.weapons[rifle].price!.Content);
        Assert.False(Caption(menu, rifle).SceneObject.ActiveSelf);

        // The stored record says so too.
        var stored = Constants.LoadWeaponsClass();
        // Loaded afresh from the store, so this shows that the purchase was saved and not just
        // changed in the menu's own copy.
        Assert.True(stored.wConf[rifle].avail && stored.wConf[rifle].en);

        // A second slot-1 weapon (bought for free in god mode) unequips the rifle; slot 0 stays.
        MainMenu.godMode = true;
        // God mode waives the price but not the confirmation, so two presses are still needed and
        // the funds stay at 500.
        menu.OnWeaponPress(pp90);
        menu.OnWeaponPress(pp90);
        Assert.Equal(500, Prefs.GetInt("totalFunds"));
        Assert.True(menu.wpClass.wConf[pp90].en);
        Assert.False(menu.wpClass.wConf[rifle].en);
        Assert.Equal("OWNED", menu.weapons[rifle].price!.Content);
        // The pistol sits in the other slot, so the swap must leave it equipped.
        Assert.True(menu.wpClass.wConf[pistol].en);

        // Pressing an owned weapon equips it again.
        menu.OnWeaponPress(rifle);
        // One press was enough, because an owned weapon has nothing to confirm.
        Assert.True(menu.wpClass.wConf[rifle].en);
        Assert.False(menu.wpClass.wConf[pp90].en);
    }

    [Fact]
    public void Too_few_funds_arm_nothing_and_say_why()
    {
        using var host = NewHost();
        CurrentLayout();
        // One short of the price of 1000, the closest amount that must still be refused.
        Prefs.SetInt("totalFunds", 999);
        var menu = Build();
        host.Frame();
        menu.OnWeaponPress(4);
        // Had the first press armed the purchase, this one would confirm it.
        menu.OnWeaponPress(4);
        Assert.False(menu.buyArmed);
        Assert.False(menu.wpClass.wConf[4].avail);
        Assert.Equal(999, Prefs.GetInt("totalFunds"));
        Assert.Equal("BUY", Caption(menu, 4).Content);
        Assert.Equal("Not enough funds for the Assault rifle: it costs 1000, you have 999.", menu.shopMessage!.Content);
    }

    [Fact]
    public void An_armed_purchase_counts_down_and_disarms()
    {
        using var host = NewHost();
        CurrentLayout();
        Prefs.SetInt("totalFunds", 5000);
        var menu = Build();
        host.Frame();
        menu.OnWeaponPress(0);
        var seen = new List<string>();
        // The limit of 360 frames ends the loop if the purchase never disarms, and leaves room for
        // the five captions.
        for (int i = 0; i < 6 * 60 && menu.buyArmed; i++)
        {
            var text = Caption(menu, 0).Content;
            // Adds a caption only when it differs from the last, so the list holds the countdown's
            // steps and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            host.Frame();
        }
        Assert.False(menu.buyArmed);
        // -1 stands for no weapon armed, since 0 is a valid index.
        Assert.Equal(-1, menu.numArmed);
        Assert.Equal("BUY", Caption(menu, 0).Content);
        Assert.Equal(new[] { "Tap to confirm, 5", "Tap to confirm, 4", "Tap to confirm, 3", "Tap to confirm, 2", "Tap to confirm, 1" }, seen);

        // Arming another weapon hands the countdown over: the new purchase gets its whole time.
        menu.OnWeaponPress(0);
        host.Frame(120);
        menu.OnWeaponPress(1);
        // By now 320 frames have passed since the first weapon was armed but 200 since the second.
        // At 60 frames a second the first countdown of five seconds would be over, so a purchase
        // still armed shows that the time started anew.
        host.Frame(200);
        Assert.True(menu.buyArmed);
        Assert.Equal(1, menu.numArmed);
        Assert.Equal("BUY", Caption(menu, 0).Content);
    }

    [Fact]
    public void Grenades_start_from_the_default_stock_and_cost_their_price()
    {
        using var host = NewHost();
        CurrentLayout();
        Prefs.SetInt("totalFunds", 70);
        var menu = Build();
        host.Frame();
        Assert.Equal("2", menu.grenadeTexts[0].Content);   // two grenades before any purchase
        menu.AddGrenades(60);
        // One purchase adds five: 0 + 5 = 5, not 2 + 5 = 7. The default two are shown while
        // nothing has been bought.
        Assert.Equal(5, Prefs.GetInt("grenadesBought"));     // the purchase counts from 0, not from the two
        Assert.Equal(10, Prefs.GetInt("totalFunds"));
        Assert.Equal("5", menu.grenadeTexts[0].Content);
        // The remaining 10 do not cover another 60, so neither the count nor the funds may move.
        menu.AddGrenades(60);
        Assert.Equal(5, Prefs.GetInt("grenadesBought"));
        Assert.StartsWith("Not enough funds for grenades", menu.shopMessage!.Content);
    }

    [Fact]
    public void The_all_perks_pass_is_sold_once_and_only_the_own_character_takes_it()
    {
        using var host = NewHost();
        CurrentLayout();
        Prefs.SetInt("totalFunds", 500);
        var menu = Build();
        host.Frame();
        menu.ActivateAllPerks(200);
        Assert.Equal(1, Prefs.GetInt("allPerks"));
        Assert.Equal(300, Prefs.GetInt("totalFunds"));
        menu.ActivateAllPerks(200);                                // one pass at a time
        Assert.Equal(300, Prefs.GetInt("totalFunds"));

        // Asked first for a character that must not get the pass, to show that a refusal leaves it
        // in the store for the right one.
        Assert.False(MainMenu.TakeAllPerksPass(localHumanCharacter: false));   // a remote copy or a bot
        Assert.Equal(1, Prefs.GetInt("allPerks"));
        Assert.True(MainMenu.TakeAllPerksPass(localHumanCharacter: true));
        Assert.Equal(0, Prefs.GetInt("allPerks"));
        // Taking the pass uses it up, so a second request finds none.
        Assert.False(MainMenu.TakeAllPerksPass(localHumanCharacter: true));    // one level only
    }

    [Fact]
    public void More_taps_than_the_threshold_switch_god_mode_exactly_the_threshold_does_not()
    {
        using var host = NewHost();
        CurrentLayout();
        var menu = Build();
        host.Frame();
        // Taps are just counted; the comparison with the threshold happens in CheckGodCounter.
        for (int i = 0; i < MainMenu.GodTapThreshold; i++) menu.godModeEnabler();
        menu.CheckGodCounter();
        Assert.False(MainMenu.godMode);
        // A check that falls short keeps the count, so a single further tap takes it past the
        // threshold.
        menu.godModeEnabler();
        menu.CheckGodCounter();
        Assert.True(MainMenu.godMode);
        Assert.Equal(1, Prefs.GetInt("godmode"));
        Assert.Equal("GOD mode ON", menu.Version!.Content);
    }

    [Fact]
    public void Skins_start_from_the_stored_one_and_wrap()
    {
        using var host = NewHost();
        CurrentLayout();
        // 9 is the last skin index: plus wraps from it to 0, and minus wraps from 0 back to 9.
        Prefs.SetInt("playerSkin", 9);
        var menu = Build();
        host.Frame();
        menu.skinPlus();
        Assert.Equal(0, Prefs.GetInt("playerSkin"));
        menu.skinMinus();
        Assert.Equal(9, Prefs.GetInt("playerSkin"));
    }

    [Fact]
    public void Quitting_flushes_the_store()
    {
        var host = NewHost();
        try
        {
            CurrentLayout();
            Build();
            host.Frame();
            Prefs.SetInt("totalFunds", 77);
            // Makes sure there is something to flush, or the check after the quit would prove
            // nothing.
            Assert.True(Prefs.HasPendingChanges);
            // The quit is announced while the host is still running, so the flush cannot be
            // credited to its disposal.
            Application.NotifyQuit();
            Assert.False(Prefs.HasPendingChanges);
        }
        finally { host.Dispose(); }
    }
}
