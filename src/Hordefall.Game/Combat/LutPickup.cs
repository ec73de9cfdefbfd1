using System.Collections;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Frontend;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Combat;

/// <summary>
/// A character's sensor for the level's trigger areas: it takes the loot it walks into, hands the
/// dead zones and proximity zones to the health handler and stops the sideways movement at a
/// zombie barrier, with the warning to clear the area. It sits on the character's collider object,
/// above the weapon objects, so that its ammunition message reaches the weapon in hand.
/// </summary>
public class LutPickup : Component
{
    public const float ZoneLimiterDelay = 5f;
    public const string LootTag = "weaponLut", LimiterTag = "limiterTrig";

    public AudioClip? pickupClip;
    /// <summary>Sound bank name that fills <see cref="pickupClip"/> when it is empty.</summary>
    public string pickupClipName = "pickup";
    public AudioSource? aSource;
    public Transform? mustClearWarning;
    public PlayerMovement? pm;
    public bool ignoreZoneLimiter = true;
    public int inTriggerCounter;

    AttackHandler? health;
    WeaponManager? weapons;

    /// <summary>Items taken by this character (reports, tests).</summary>
    public int picked { get; private set; }

    protected override void Awake()
    {
        var root = Transform.Root.SceneObject;
        pm ??= GetComponentInParent<PlayerMovement>() ?? root.GetComponent<PlayerMovement>();
        health = GetComponentInParent<AttackHandler>() ?? root.GetComponent<AttackHandler>();
        weapons = GetComponentInParent<WeaponManager>() ?? root.GetComponent<WeaponManager>();
        pickupClip ??= SoundBank.Get(pickupClipName);
        aSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        aSource.Loop = false;
        aSource.PlayOnAwake = false;
        aSource.SpatialBlend = 0f;
        SoundManager.AdjustSound(aSource);
        mustClearWarning?.SceneObject.SetActive(false);
        Invoke(enableZoneLimiter, ZoneLimiterDelay);
    }

    public void enableZoneLimiter() => ignoreZoneLimiter = false;

    /// <summary>
    /// Side view: loot lying off the character's line (nearer the camera or farther into the street)
    /// is reached across the lane's depth as the character passes it.
    /// </summary>
    public const float SideReachAlong = 0.7f, SideReachDepth = 4.5f;

    float nextReach;

    protected override void Update()
    {
        if (pm == null || !pm.IsLocalHuman || pm.camType != PlayerMovement.CamType.side || pm.animatorObj == null) return;
        if (Clock.Time < nextReach) return;
        nextReach = (float)Clock.Time + 0.1f;
        var body = pm.animatorObj.Position;
        var lane = pm.lookRightVector;
        var depth = pm.lookForwardVector;
        var items = LutWeapon.Lying;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item == null || !item.IsAlive() || !item.Takeable || item.lutType < 0) continue;
            var d = item.Transform.Position - body;
            if (MathF.Abs(System.Numerics.Vector3.Dot(d, lane)) > SideReachAlong || MathF.Abs(System.Numerics.Vector3.Dot(d, depth)) > SideReachDepth || MathF.Abs(d.Y) > 2f) continue;
            if (item.lutType is LutWeapon.Medical or LutWeapon.Armor && !Needs(item)) continue;
            Take(item);
        }
    }

    static bool NameHas(Collider c, string part) => c.SceneObject.Name.Contains(part, StringComparison.OrdinalIgnoreCase);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.IsDestroyed) return;
        if (other.CompareTag(LootTag))
        {
            var item = other.GetComponent<LutWeapon>();
            if (item != null) Take(item);
        }
        else if (other.CompareTag(LimiterTag))
        {
            if (!ignoreZoneLimiter && health != null)
            {
                if (NameHas(other, "deadzone")) health.EnterDeadzone();
                else if (NameHas(other, "proximity")) health.EnterProximity();
            }
        }
        else if (NameHas(other, "barrier"))
        {
            if (pm != null) pm.horizontalClamp = 0f;
            mustClearWarning?.SceneObject.SetActive(true);
            ZSpawnerBarrier.UpdateClearMessage(mustClearWarning?.SceneObject);
            Log.Info("Barrier reached!: " + other.SceneObject.Name);
        }
        StartRoutine(BarrierWatcher());
    }

    protected override void OnTriggerStay(Collider other)
    {
        // A kit or vest left lying at full health or armour is taken once it is needed.
        if (other != null && !other.IsDestroyed && other.CompareTag(LootTag) && other.GetComponent<LutWeapon>() is { } lying && Needs(lying))
            Take(lying);
        if (other != null && !other.CompareTag(LootTag) && !other.CompareTag(LimiterTag) && NameHas(other, "barrier")) inTriggerCounter = 0;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null) return;
        if (!other.CompareTag(LootTag) && !other.CompareTag(LimiterTag) && NameHas(other, "barrier"))
        {
            ReleaseBarrier();
            return;
        }
        if (!other.CompareTag(LimiterTag) || ignoreZoneLimiter || health == null) return;
        if (NameHas(other, "deadzone")) health.LeftDeadzone();
        else if (NameHas(other, "proximity")) health.LeftProximity();
    }

    void ReleaseBarrier()
    {
        if (pm != null) pm.horizontalClamp = 1f;
        mustClearWarning?.SceneObject.SetActive(false);
    }

    IEnumerator BarrierWatcher()
    {
        while (true)
        {
            if (inTriggerCounter > 4)
            {
                ReleaseBarrier();
                inTriggerCounter = 0;
                yield break;
            }
            yield return Wait.Seconds(0.1f);
            inTriggerCounter++;
        }
    }

    /// <summary>Takes one loot item by its kind; an item of an unknown kind, or a weapon with no record row, stays where it is.</summary>
    public void Take(LutWeapon item)
    {
        if (!item.IsAlive()) return;
        // The visible root is the item's holder (its parent, holding nothing else); never a level group.
        var parent = item.Transform.Parent;
        var visible = parent != null && parent.ChildCount == 1 ? parent.SceneObject : item.SceneObject;
        switch (item.lutType)
        {
            case LutWeapon.Weapon:
                if (item.slot < 0)
                {
                    Log.OnceFor("loot.row." + item.weaponName, LogLevel.Warning, $"Weapon loot \"{item.weaponName}\" has no weapon record row ({item.slot}); it stays where it is.");
                    return;
                }
                Consume(item, visible);
                weapons?.MSG_WeaponPicked(item.weaponName, item.slot);
                Notice(item.weaponName.ToUpperInvariant());
                break;
            case LutWeapon.Ammo:
                Consume(item, visible);
                // Only this client's own player queues spare clips for his guns not in hand; any
                // other character's pickup reaches only the weapon in that character's hand.
                if (pm != null && pm.IsLocalHuman)
                    for (int s = 0; s < GunShootingBase.ammoPicked.Length; s++) GunShootingBase.ammoPicked[s] += 1;
                if (pm != null)
                {
                    pm.grenadeCount += 1;
                    if (pm.IsLocalHuman)
                    {
                        if (pm.hud != null) pm.hud.i_currentGrenades = pm.grenadeCount;
                        MainMenu.SetGrenadeCount(pm.grenadeCount);
                    }
                }
                if (pm == null || pm.IsLocalHuman) SceneObject.BroadcastMessage("MSG_AmmoPicked");
                else GiveEveryGun();
                Notice("+AMMO  +1 GRENADE");
                break;
            case LutWeapon.Medical:
                // A kit is not wasted on full health: it stays for later (or for a partner).
                if (health != null && (health.isDead || health.hp >= health.maxHealth))
                {
                    Notice("HEALTH FULL");
                    return;
                }
                Consume(item, visible);
                health?.LutMedical(item.lutAmount);
                Notice("+" + Amount(item) + " HEALTH");
                break;
            case LutWeapon.Armor:
                if (health != null && (health.isDead || health.armor >= health.maxArmor))
                {
                    Notice("ARMOUR FULL");
                    return;
                }
                Consume(item, visible);
                health?.LutArmor(item.lutAmount);
                Notice("+" + Amount(item) + " ARMOUR");
                break;
        }
    }

    /// <summary>Whether a kit or vest would do this character any good now.</summary>
    bool Needs(LutWeapon item) => health != null && !health.isDead && item.lutType switch
    {
        LutWeapon.Medical => health.hp < health.maxHealth,
        LutWeapon.Armor => health.armor < health.maxArmor,
        _ => false,
    };

    static string Amount(LutWeapon item) => MathF.Round(item.lutAmount).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The pickup's line on this character's HUD (shown only on the local player's).</summary>
    void Notice(string text) => pm?.hud?.ShowPickupNotice(text);

    /// <summary>
    /// A partner's or a bot's pickup: nothing is kept pending for it (the pending count is this
    /// client's own player's), so each of its guns, in hand or not, takes its spare clips at once.
    /// </summary>
    void GiveEveryGun()
    {
        if (weapons == null) return;
        foreach (var w in weapons.weapons)
        {
            if (w == null) continue;
            w.GetComponent<GunShootingBase>()?.MSG_AmmoPicked();
            w.GetComponent<FirethrowerShooting>()?.MSG_AmmoPicked();
        }
    }

    void Consume(LutWeapon item, SceneObject visible)
    {
        // The item can be seen by several of the character's colliders in one step: it is taken once.
        item.lutType = -1;
        if (item.collider != null) item.collider.Enabled = false;
        SceneObject.Destroy(visible);
        picked++;
        if (aSource == null) return;
        SoundManager.AdjustSound(aSource);
        if (pickupClip != null) aSource.PlayOneShot(pickupClip);
    }
}
