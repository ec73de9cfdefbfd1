using Hordefall.Engine.Core;

namespace Hordefall.Game.Combat;

/// <summary>What one slot holds: the weapon's record name, rounds in its clip, spare clips, and whether it is in hand.</summary>
public readonly record struct WeaponSlotState(int Slot, int Row, string Name, int Clip, int Spare, bool InHand, int Shots, int Reloads)
{
    public override string ToString() =>
        Row < 0 ? $"slot {Slot}: empty" : $"slot {Slot}: {Name} {Clip}+{Spare}{(InHand ? " (in hand)" : "")}";
}

public partial class WeaponManager
{
    /// <summary>The record row filed in a slot (-1 when the slot is empty or out of range).</summary>
    public int RowInSlot(int slot) => slot switch { 0 => pistol_ID, 1 => rifle1_ID, 2 => rifle2_ID, _ => -1 };

    /// <summary>The weapon object active in hand now, or null during the middle of a switch.</summary>
    public SceneObject? WeaponInHand
    {
        get
        {
            foreach (var w in weapons) if (w != null && w.ActiveSelf) return w;
            return null;
        }
    }

    /// <summary>The record name of the weapon in hand, or "" when none is active.</summary>
    public string WeaponInHandName
    {
        get
        {
            var w = WeaponInHand;
            int row = w != null ? weapons.IndexOf(w) : -1;
            return row >= 0 && row < wp.wConf.Length ? wp.wConf[row].name : "";
        }
    }

    /// <summary>One slot's weapon, clip and spare clips (clip and spare are -1 for a weapon without ammunition readout).</summary>
    public WeaponSlotState GetSlot(int slot)
    {
        int row = RowInSlot(slot);
        if (row < 0 || row >= weapons.Count || row >= wp.wConf.Length) return new WeaponSlotState(slot, -1, "", -1, -1, false, 0, 0);
        var obj = weapons[row];
        var ammo = obj?.GetComponent<IAmmoReadout>();
        var gun = ammo as GunShootingBase;
        return new WeaponSlotState(slot, row, wp.wConf[row].name, ammo?.Clip ?? -1, ammo?.Spare ?? -1,
            obj != null && obj.ActiveSelf, gun?.shotsFired ?? 0, gun?.reloadsStarted ?? 0);
    }

    /// <summary>All three slots, in slot order.</summary>
    public WeaponSlotState[] Slots => [GetSlot(0), GetSlot(1), GetSlot(2)];
}
