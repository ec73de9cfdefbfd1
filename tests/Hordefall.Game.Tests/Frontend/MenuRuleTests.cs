/*
 * Builds the main menu on a TestHost and checks rules that turn on a number. A test seeds Prefs
 * first, since the menu acts on the stored values when it starts, then builds the menu or loads
 * its scene, steps frames, and reads the outcome back from Prefs or the menu. Tests not about the
 * layout store the current version, so that their seeded values survive the start.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content;
using Hordefall.Game.Content.SceneBuilders;
using Hordefall.Game.Frontend;
using Hordefall.Game.Tests.Support;
using static Hordefall.Game.Tests.Frontend.MenuFixture;

namespace Hordefall.Game.Tests.Frontend;

/// <summary>The menu's rules that hold a number: the store layout, the grenade price, the purchase countdown, the map record.</summary>
public class MenuRuleTests
{
    [Theory]
    [InlineData(MainMenu.StoreLayoutVersion - 1, true)]
    [InlineData(MainMenu.StoreLayoutVersion, false)]
    [InlineData(MainMenu.StoreLayoutVersion + 1, true)]   // a newer layout is another layout too
    public void Only_the_current_store_layout_keeps_the_store(int version, bool erased)
    {
        using var host = new TestHost(standardModules: true);
        Prefs.SetInt("Version", version);
        Prefs.SetInt("totalFunds", 900);
        Build();
        host.Frame();
        Assert.Equal(MainMenu.StoreLayoutVersion, Prefs.GetInt("Version"));
        // Checks the key itself, as an erased store has no totalFunds left, not a zero.
        Assert.Equal(!erased, Prefs.HasKey("totalFunds"));
    }

    [Fact]
    public void The_menus_grenade_button_sells_five_grenades_for_sixty()
    {
        using var host = new TestHost(standardModules: true);
        GameContent.RegisterLevelContent();
        Prefs.SetInt("Version", MainMenu.StoreLayoutVersion);
        Prefs.SetInt("totalFunds", 70);
        Scenes.LoadNow(MainMenuScene.SceneName);
        host.Frame(2);
        // The search includes inactive objects because the button may sit in a closed window;
        // Single also fails if two objects share the name.
        var button = Scenes.Active.AllObjects(includeInactive: true).Single(o => o.Name == "Btn_BuyGrenades").GetComponent<Button>()!;
        button.OnClick.Invoke();   // the button's own wiring, whichever window shows it
        // 70 held less the price of 60 leaves 10.
        Assert.Equal(10, Prefs.GetInt("totalFunds"));
        Assert.Equal(5, Prefs.GetInt("grenadesBought"));
    }

    [Fact]
    public void An_armed_purchase_stays_armed_four_and_a_half_seconds()
    {
        using var host = new TestHost(standardModules: true);
        Prefs.SetInt("Version", MainMenu.StoreLayoutVersion);
        Prefs.SetInt("totalFunds", 5000);
        var menu = Build();
        host.Frame();
        menu.OnWeaponPress(0);
        double armedAt = Clock.Time;
        Assert.True(host.Until(() => !menu.buyArmed, 10 * 60));
        // The range leaves room around 4.5 s because the end is only seen at a frame boundary.
        Assert.InRange(Clock.Time - armedAt, 4.45, 4.6);
        Assert.Equal("BUY", Caption(menu, 0).Content);
    }

    [Theory]
    [InlineData("7;20;0", 12, "7;12;0")]   // a lower result replaces a higher one: the record keeps the latest
    [InlineData("7;3;0", 12, "7;12;0")]
    [InlineData("7;12;0", 12, "7;12;0")]
    public void The_map_record_keeps_the_latest_result_of_the_sector(string before, int result, string after)
    {
        using var host = new TestHost(standardModules: true);
        Prefs.SetInt("Version", MainMenu.StoreLayoutVersion);
        Prefs.SetString("locationName", "map1");
        Prefs.SetInt("locationNum", 1);
        Prefs.SetString("result_map1", before);
        Prefs.SetInt("currentLocationResult", result);
        Build();
        host.Frame();
        // The result replaces the middle field alone: "7;20;0" with 12 becomes "7;12;0".
        Assert.Equal(after, Prefs.GetString("result_map1"));
    }
}
