using System.Collections;
using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>The weapon shop over the weapon record: buy with a confirming second press, equip one weapon per slot.</summary>
public partial class MainMenu
{
    Routine? confirmTimer;
    int timerWeapon = -1;
    Color timerColor = Color.White;

    bool ValidWeapon(int num) => num >= 0 && num < wpClass.wConf.Length;

    WeaponStruct? EntryOf(int num) => num >= 0 && num < weapons.Count ? weapons[num] : null;

    static Text? CaptionOf(WeaponStruct? w) =>
        w?.buyTint != null && w.buyTint.Transform.ChildCount > 0 ? w.buyTint.Transform.GetChild(0).SceneObject.GetComponent<Text>() : null;

    /// <summary>Shows a weapon's purchase state: its icon, caption and price or ownership.</summary>
    public void RefreshWeaponState(int num)
    {
        if (!ValidWeapon(num)) return;
        var row = wpClass.wConf[num];
        var w = EntryOf(num);
        if (w == null) return;
        var caption = CaptionOf(w);
        if (row.avail)
        {
            caption?.SceneObject.SetActive(false);
            if (w.Img != null) w.Img.Texture = row.en ? w.texEn : w.texDis;
            if (w.price != null) w.price.Content = row.en ? "EQUIPPED" : "OWNED";
        }
        else
        {
            caption?.SceneObject.SetActive(true);
            if (w.Img != null) w.Img.Texture = w.texDis;
            if (w.price != null) w.price.Content = row.price.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows the 3D model of a weapon that has one (the slot 1 and 2 weapons) and remembers it.</summary>
    public void RefreshVisual(int num)
    {
        if (!ValidWeapon(num) || wpClass.wConf[num].slot <= 0) return;
        for (int i = 0; i < wpClass.wConf.Length; i++)
            if (wpClass.wConf[i].slot > 0) EntryOf(i)?.weaponModel?.SetActive(false);
        EntryOf(num)?.weaponModel?.SetActive(true);
        Prefs.SetInt("lastWeapon", num);
    }

    /// <summary>A weapon's button: arms or confirms the purchase of an unowned weapon; equips an owned one.</summary>
    public void OnWeaponPress(int num)
    {
        if (!ValidWeapon(num)) return;
        if (!wpClass.wConf[num].avail)
        {
            if (buyArmed && numArmed == num)
            {
                if (!buyConfirmed(num)) return;
            }
            else
            {
                buyWeapon(num);
                RefreshVisual(num);
                return;
            }
        }
        int slot = wpClass.wConf[num].slot;
        for (int i = 0; i < wpClass.wConf.Length; i++)
        {
            if (i == num || !wpClass.wConf[i].en || wpClass.wConf[i].slot != slot) continue;
            wpClass.wConf[i].en = false;
            RefreshWeaponState(i);
        }
        wpClass.wConf[num].en = true;
        RefreshWeaponState(num);
        RefreshVisual(num);
        Constants.SaveWeaponsClass(wpClass);
        Say($"{DisplayName(num)} equipped.");
    }

    /// <summary>Arms the purchase of a weapon for a few seconds, when the funds cover its price.</summary>
    public void buyWeapon(int num)
    {
        if (!ValidWeapon(num)) return;
        int price = wpClass.wConf[num].price;
        if (!godMode && GetFunds() < price)
        {
            Answer($"Not enough funds for the {DisplayName(num)}: it costs {price}, you have {GetFunds()}.", false);
            return;
        }
        // A new purchase replaces the armed one, whose countdown ends here (it would otherwise
        // disarm the new one when it ran out).
        StopConfirmTimer();
        var caption = CaptionOf(EntryOf(num));
        if (caption != null) caption.Content = "Tap to confirm";
        buyArmed = true;
        numArmed = num;
        Say($"Press the {DisplayName(num)} again to buy it for {price}.");
        if (SceneObject.ActiveInHierarchy) confirmTimer = StartRoutine(buyArmedTimer(num));
    }

    void StopConfirmTimer()
    {
        if (confirmTimer == null) return;
        StopRoutine(confirmTimer);
        confirmTimer = null;
        var old = CaptionOf(EntryOf(timerWeapon));
        if (old != null)
        {
            old.Content = "BUY";
            old.Color = timerColor;
        }
        timerWeapon = -1;
    }

    /// <summary>Counts the confirmation down on the caption, blinking, then disarms.</summary>
    public IEnumerator buyArmedTimer(int num)
    {
        int seconds = ConfirmSeconds;
        bool dim = true;
        var caption = CaptionOf(EntryOf(num));
        var c = caption?.Color ?? Color.White;
        timerWeapon = num;
        timerColor = c;
        while (true)
        {
            if (seconds <= 0 || wpClass.wConf[num].avail)
            {
                numArmed = -1;
                buyArmed = false;
                if (caption != null)
                {
                    caption.Content = "BUY";
                    caption.Color = c;
                }
                confirmTimer = null;
                timerWeapon = -1;
                yield break;
            }
            if (caption != null) caption.Content = "Tap to confirm, " + seconds.ToString(CultureInfo.InvariantCulture);
            if (dim)
            {
                seconds--;
                if (caption != null) caption.Color = new Color(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a * 0.75f);
            }
            else if (caption != null) caption.Color = c;
            dim = !dim;
            yield return Wait.Seconds(0.5f);
        }
    }

    /// <summary>Completes an armed purchase: charges the price (nothing in god mode) and marks the weapon owned.</summary>
    public bool buyConfirmed(int num)
    {
        if (!ValidWeapon(num)) return false;
        int funds = GetFunds();
        int price = wpClass.wConf[num].price;
        if (!godMode)
        {
            if (funds < price)
            {
                Answer($"Not enough funds for the {DisplayName(num)}: it costs {price}, you have {funds}.", false);
                return false;
            }
            funds -= price;
        }
        Prefs.SetInt("totalFunds", funds);
        numArmed = -1;
        buyArmed = false;
        wpClass.wConf[num].avail = true;
        Constants.SaveWeaponsClass(wpClass);
        RefreshWeaponState(num);
        RefreshTexts();
        Answer($"Bought the {DisplayName(num)}.", true);
        return true;
    }

    public void OnHover(int num)
    {
        var s = EntryOf(num)?.Selector;
        if (s != null) s.Enabled = true;
    }

    public void OnHoverExit(int num)
    {
        var s = EntryOf(num)?.Selector;
        if (s != null) s.Enabled = false;
    }

    /// <summary>A weapon's name as the shop shows it.</summary>
    public string DisplayName(int num) => ValidWeapon(num) ? WeaponNames.Display(wpClass.wConf[num].name) : "weapon";
}

/// <summary>The weapons' shop names by their record names.</summary>
public static class WeaponNames
{
    public static string Display(string recordName) => recordName switch
    {
        "sniper" => "Sniper rifle",
        "minigun" => "Minigun",
        "flamer" => "Flamethrower",
        "shotgun" => "Shotgun",
        "rifle" => "Assault rifle",
        "pp90" => "PP-90",
        "revolver" => "Revolver",
        "pistole" => "Pistol",
        "desert" => "Desert pistol",
        "trusty44" => "Trusty .44",
        _ => recordName,
    };
}
