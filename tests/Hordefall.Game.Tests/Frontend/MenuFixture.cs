/*
 * Builds the object tree that the main menu tests work on and finds the texts they read back.
 * Build creates the texts and shop entries first, then adds MainMenu to the root and fills its
 * fields in the AddComponent callback. It runs no frame, so the caller needs a live TestHost and
 * has to advance it before the menu has read the store.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Tests.Frontend;

/// <summary>A bare main menu with one shop entry per weapon, funds, frags and grenade texts.</summary>
public static class MenuFixture
{
    /// <summary>
    /// The optional configure action runs last, so it can replace anything set here.
    /// </summary>
    public static MainMenu Build(Action<MainMenu>? configure = null)
    {
        var root = new SceneObject("Menu");
        var frags = new SceneObject("Frags", root.Transform).AddComponent<Text>();
        var funds = new SceneObject("Funds", root.Transform).AddComponent<Text>();
        var grenades = new SceneObject("Grenades", root.Transform).AddComponent<Text>();
        var message = new SceneObject("ShopMessage", root.Transform).AddComponent<Text>();
        var version = new SceneObject("Version", root.Transform).AddComponent<Text>();
        var weapons = new List<MainMenu.WeaponStruct>();
        // One entry per weapon, in index order, so that weapons[i] matches wConf[i].
        for (int i = 0; i < Constants.WeaponsClass.WeaponCount; i++)
        {
            var entry = new SceneObject("Weapon_" + i, root.Transform);
            var tint = new SceneObject("BuyTint", entry.Transform);
            // Has to stay the first child of BuyTint, because Caption finds it by position.
            new SceneObject("Caption", tint.Transform).AddComponent<Text>(t => t.Content = "BUY");
            var model = new SceneObject("Model_" + i, root.Transform);
            weapons.Add(new MainMenu.WeaponStruct
            {
                Img = entry.AddComponent<Image>(),
                Selector = new SceneObject("Selector", entry.Transform).AddComponent<Image>(),
                buyTint = tint,
                weaponModel = model,
                price = new SceneObject("Price", entry.Transform).AddComponent<Text>(),
            });
        }
        return root.AddComponent<MainMenu>(m =>
        {
            m.totalFrags = frags;
            m.totalFunds = [funds];
            m.grenadeTexts = [grenades];
            m.shopMessage = message;
            m.Version = version;
            m.weapons = weapons;
            configure?.Invoke(m);
        });
    }

    /// <summary>
    /// Going by child position also finds a caption that is switched off, as it is for an owned
    /// weapon.
    /// </summary>
    public static Text Caption(MainMenu m, int num) => m.weapons[num].buyTint!.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;

    public static Text Funds(MainMenu m) => m.totalFunds[0];
}
