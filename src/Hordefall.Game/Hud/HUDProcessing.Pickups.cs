using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;
using Hordefall.Game.Player;

namespace Hordefall.Game.Hud;

/// <summary>What a loot item tells the HUD about itself: 0 weapon, 1 ammunition, 2 medical kit, 3 armour.</summary>
public interface ILootItem
{
    int lutType { get; }
}

public partial class HUDProcessing
{
    /// <summary>Seconds a pickup's notice stays, the last of them fading out.</summary>
    public const float PickupNoticeSeconds = 2f, PickupNoticeFade = 0.5f;

    /// <summary>The short line that tells what was just picked up (the local player's HUD only).</summary>
    public Text? pickupNotice;

    float pickupNoticeLeft;

    /// <summary>Shows a pickup's line for a moment ("+25 HEALTH").</summary>
    public void ShowPickupNotice(string text)
    {
        if (pickupNotice == null || !IsLocalHud) return;
        pickupNotice.Content = text;
        pickupNotice.SceneObject.SetActive(true);
        pickupNoticeLeft = PickupNoticeSeconds;
        SetNoticeAlpha(1f);
    }

    /// <summary>The notice shown now, or null.</summary>
    public string? PickupNoticeShown => pickupNotice != null && pickupNotice.SceneObject.ActiveSelf ? pickupNotice.Content : null;

    void UpdatePickupNotice()
    {
        if (pickupNotice == null || pickupNoticeLeft <= 0f) return;
        pickupNoticeLeft -= Clock.UnscaledDeltaTime;
        if (pickupNoticeLeft <= 0f)
        {
            pickupNotice.SceneObject.SetActive(false);
            return;
        }
        SetNoticeAlpha(Math.Min(1f, pickupNoticeLeft / PickupNoticeFade));
    }

    void SetNoticeAlpha(float a)
    {
        if (pickupNotice != null) pickupNotice.Color = pickupNotice.Color.WithAlpha(a);
    }

    public readonly List<Transform> weaponList = new(), healthList = new(), ammoArmorList = new();
    public Transform? nearestWeapon, nearestHealth, nearestAmmoArmor;
    public int nextWeaponCounter, nextHealthCounter, nextAmmoCounter;

    /// <summary>Sorts the level's loot (tag "weaponLut") by kind; each nearest field starts at its list's first item, else at the HUD.</summary>
    void CollectPickups()
    {
        weaponList.Clear();
        healthList.Clear();
        ammoArmorList.Clear();
        foreach (var o in SceneObject.FindAllWithTag("weaponLut"))
        {
            int kind = o.GetComponent<ILootItem>()?.lutType ?? 1;
            (kind == 0 ? weaponList : kind == 2 ? healthList : ammoArmorList).Add(o.Transform);
        }
        nearestWeapon = weaponList.Count > 0 ? weaponList[0] : Transform;
        nearestHealth = healthList.Count > 0 ? healthList[0] : Transform;
        nearestAmmoArmor = ammoArmorList.Count > 0 ? ammoArmorList[0] : Transform;
    }

    public void IterateNearestWeapon() => Step(weaponList, ref nearestWeapon, ref nextWeaponCounter);

    public void IterateNearestHealth() => Step(healthList, ref nearestHealth, ref nextHealthCounter);

    public void IterateNearestAmmo() => Step(ammoArmorList, ref nearestAmmoArmor, ref nextAmmoCounter);

    /// <summary>One candidate per call: the list item at the counter replaces the nearest when it is nearer (or when the nearest is gone).</summary>
    void Step(List<Transform> list, ref Transform? nearest, ref int counter)
    {
        if (list.Count == 0) return;
        var from = Players.PositionOf(Transform.Root.SceneObject);
        if (counter >= list.Count) counter = 0;
        var candidate = list[counter];
        counter = (counter + 1) % list.Count;
        if (nearest == null || !nearest.SceneObject.IsAlive)
        {
            nearest = list[counter];
            return;
        }
        if (candidate.SceneObject.IsAlive &&
            System.Numerics.Vector3.DistanceSquared(from, candidate.Position) < System.Numerics.Vector3.DistanceSquared(from, nearest.Position))
            nearest = candidate;
    }
}
