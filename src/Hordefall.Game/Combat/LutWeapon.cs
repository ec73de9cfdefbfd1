using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Hud;

namespace Hordefall.Game.Combat;

/// <summary>
/// A loot item lying on the map: what it is (a weapon, ammunition, a medical kit or armour), how
/// much it gives, and its spin. Its trigger stays off for the first 2 s, so a dropped item can fall
/// before anyone takes it.
/// </summary>
public class LutWeapon : Component, ILootItem
{
    public const int Weapon = 0, Ammo = 1, Medical = 2, Armor = 3;
    public const float InertSeconds = 2f;

    public int lutType;
    /// <summary>Weapon loot: the name of the weapon's row in the weapon record.</summary>
    public string weaponName = "none";
    /// <summary>Weapon loot: the row number of that weapon in the record (not its slot).</summary>
    public int slot = -1;
    public float lutAmount = 25f;
    public float rotationSpeed = 180f;
    public Collider? collider;

    int ILootItem.lutType => lutType;

    static readonly List<LutWeapon> lying = new();

    /// <summary>The loot items lying in the scene now (enabled ones).</summary>
    public static IReadOnlyList<LutWeapon> Lying => lying;

    /// <summary>Its trigger is on: the item can be taken.</summary>
    public bool Takeable => collider == null || collider.Enabled;

    protected override void OnEnable() => lying.Add(this);

    protected override void OnDisable() => lying.Remove(this);

    protected override void Awake()
    {
        collider ??= GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        Invoke(ActivateCollider, InertSeconds);
    }

    public void ActivateCollider()
    {
        if (collider != null) collider.Enabled = true;
    }

    protected override void Update() =>
        Transform.Rotate(0f, rotationSpeed * Clock.DeltaTime, 0f);
}
