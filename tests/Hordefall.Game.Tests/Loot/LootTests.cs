/*
 * Runs loot pickups, zone triggers and a zombie's ammunition drop against a character spawned in a
 * PlayerFixture. A test builds its own scene, puts items or trigger volumes where the character
 * stands, steps the game with Seconds or Frame, and then reads health, armour, weapon, HUD and
 * pickup counts. Items stay inert for their first two seconds, so the waits are chosen to end
 * before or after that point. GunShootingBase.ammoPicked is static: it holds this player's pending
 * clips by weapon slot, and a bot in the same process sees the same array.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Tests.Player;

namespace Hordefall.Game.Tests.Loot;

/// <summary>A real character walking into loot items laid at its feet.</summary>
public sealed class LootTests
{
    const string NoObjective = "map_survive";

    static PlayerFixture Scene() => new PlayerFixture(NoObjective).Spawn(template: "Mult_MainPlayerLocal_S");

    /// <summary>Lays an item 0.2 m in front of the character (inside its reach) and returns the item's component.</summary>
    static LutWeapon Lay(PlayerFixture f, string template, Action<LutWeapon>? set = null)
    {
        // The character's position is read when the item is laid, so two items laid in a row lie
        // on the same spot.
        var at = f.Pm.animatorObj!.Position + new Vector3(0f, 0f, 0.2f);
        var o = Templates.Create(template, at, Quaternion.Identity)!;
        var item = o.GetComponentInChildren<LutWeapon>()!;
        // Changes are applied before Lay returns, and so before the next stepped frame can offer
        // the item to the character.
        set?.Invoke(item);
        return item;
    }

    /// <summary>
    /// Steps at 60 frames a second, rounding a part frame up: 1.5 s is 90 frames.
    /// </summary>
    static void Seconds(PlayerFixture f, float s) => f.Frame((int)MathF.Ceiling(s * 60f));

    [Fact]
    public void Medical_kits_and_armour_are_taken_once_each_up_to_the_maxima()
    {
        using var f = Scene();
        var h = f.Character.GetComponent<AttackHandler>()!;
        // The gaps lie on both sides of the 25 points an item gives. Health 60 short takes the
        // full 25, and a second helping would show as 10 short instead of 35; armour 10 short runs
        // into its maximum.
        h.hp = h.maxHealth - 60f;
        h.armor = h.maxArmor - 10f;
        var kit = Lay(f, LootTemplates.MedkitLoot);
        var vest = Lay(f, LootTemplates.ArmorLoot);
        Seconds(f, 1.5f);                                   // inert for its first 2 s
        Assert.True(kit.IsAlive());
        Assert.Equal(h.maxHealth - 60f, h.hp);
        // Brings the total to 3 s, past the inert time.
        Seconds(f, 1.5f);
        Assert.False(kit.IsAlive());
        Assert.False(vest.IsAlive());
        Assert.Equal(h.maxHealth - 35f, h.hp);              // 25, once
        Assert.Equal(h.maxArmor, h.armor);                 // 25 on 10 missing: the maximum
        Assert.Equal(2, f.Character.GetComponentInChildren<LutPickup>()!.picked);
    }

    [Fact]
    public void A_full_player_leaves_a_kit_and_a_vest_lying_and_takes_the_kit_once_hurt()
    {
        using var f = Scene();
        var h = f.Character.GetComponent<AttackHandler>()!;
        var kit = Lay(f, LootTemplates.MedkitLoot);
        var vest = Lay(f, LootTemplates.ArmorLoot);
        // Three seconds outlast the inert time, so what keeps the items lying is the full health
        // and armour.
        Seconds(f, 3f);
        Assert.True(kit.IsAlive());
        Assert.True(vest.IsAlive());
        Assert.Equal(0, f.Character.GetComponentInChildren<LutPickup>()!.picked);
        // Both items refuse at the same spot, so either notice may be the one showing.
        Assert.Contains(f.Pm.hud!.PickupNoticeShown, new[] { "HEALTH FULL", "ARMOUR FULL" });

        // Hurt while standing on it: the kit is taken, the vest stays, and the HUD says what came.
        h.hp = h.maxHealth - 40f;
        // A short wait is enough: the kit is already awake and the character still stands in it,
        // so no new entry is needed. 40 short plus 25 leaves 15 short.
        Seconds(f, 0.2f);
        Assert.False(kit.IsAlive());
        Assert.True(vest.IsAlive());
        Assert.Equal(h.maxHealth - 15f, h.hp);
        Assert.Equal("+25 HEALTH", f.Pm.hud.PickupNoticeShown);
        Seconds(f, Hordefall.Game.Hud.HUDProcessing.PickupNoticeSeconds + 0.1f);
        Assert.Null(f.Pm.hud.PickupNoticeShown);
    }

    [Fact]
    public void Another_characters_ammunition_keeps_this_players_pending_clips_and_fills_its_own_guns()
    {
        using var f = Scene();
        Seconds(f, 2f);
        var me = f.Character;
        // One pickup of this player is pending for the rifle slots.
        Lay(f, LootTemplates.AmmoLoot);
        Seconds(f, 2.5f);
        Assert.Equal(1, GunShootingBase.ammoPicked[1]);

        // A bot of this client picks a box up, far from the player.
        var bot = Templates.Create("Mult_MainPlayerLocal_S", new Vector3(20f, 0f, 0f), Quaternion.Identity)!;
        // Set before the next frame is stepped, so the character runs as a bot from then on.
        bot.GetComponent<Hordefall.Game.Player.ZPlayerInput>()!.isAI = true;
        Seconds(f, 2f);
        // Single throws unless exactly one gun is found, so this also requires the bot to carry
        // just its pistol.
        var botPistol = bot.GetComponentsInChildren<GunShootingBase>().Single();
        int botClips = botPistol.cartridges;
        var botWeapons = bot.GetComponent<WeaponManager>()!.weapons;
        // The same 0.2 m offset as in Lay, but measured from the bot's spawn point.
        var box = Templates.Create(LootTemplates.AmmoLoot, new Vector3(20f, 0f, 0.2f), Quaternion.Identity)!.GetComponentInChildren<LutWeapon>()!;
        Seconds(f, 2.5f);
        Assert.False(box.IsAlive());
        Assert.Equal(botClips + botPistol.pickCartridges, botPistol.cartridges);
        // This player's pending pickups are untouched.
        Assert.Equal(0, GunShootingBase.ammoPicked[0]);
        // A bot's pickup counted into the static array would make this 2.
        Assert.Equal(1, GunShootingBase.ammoPicked[1]);
        Assert.Equal(1, GunShootingBase.ammoPicked[2]);
        Assert.True(me.IsAlive);
        Assert.NotEmpty(botWeapons);
    }

    [Fact]
    public void Ammunition_reaches_the_gun_in_hand_at_once_the_others_when_taken_and_adds_a_grenade()
    {
        using var f = Scene();
        Seconds(f, 2f);                                     // the pistol is in hand
        var pistol = f.Character.GetComponentsInChildren<GunShootingBase>().Single();
        // Counts are taken before the box is laid, because the checks below compare gains and not
        // fixed totals.
        int cartridges = pistol.cartridges;
        int grenades = f.Pm.grenadeCount;
        var box = Lay(f, LootTemplates.AmmoLoot);
        Seconds(f, 2.5f);
        Assert.False(box.IsAlive());
        Assert.Equal(cartridges + pistol.pickCartridges, pistol.cartridges);
        // The pistol took its clips directly, so nothing is left pending for slot 0.
        Assert.Equal(0, GunShootingBase.ammoPicked[0]);
        Assert.Equal(1, GunShootingBase.ammoPicked[1]);     // kept for the rifles until they are in hand
        Assert.Equal(1, GunShootingBase.ammoPicked[2]);
        Assert.Equal(grenades + 1, f.Pm.grenadeCount);
        Assert.Equal(grenades + 1, f.Pm.hud!.i_currentGrenades);
    }

    [Theory]
    [InlineData("shotgun", 2)]      // another slot: the shotgun goes into slot 2 and is taken in hand
    [InlineData("revolver", 0)]     // the slot in hand: the revolver replaces the pistol
    public void A_weapon_pick_fills_its_own_slot_and_takes_it_in_hand(string weapon, int slot)
    {
        using var f = Scene();
        Seconds(f, 2f);
        var wm = f.Character.GetComponent<WeaponManager>()!;
        // Two meanings of slot meet here: item.slot is the weapon's row in WeaponTemplates.Rows,
        // while the slot parameter is the character's own weapon slot, 0 to 2.
        int row = WeaponTemplates.Rows.ToList().FindIndex(s => s.Name == weapon);
        var item = Lay(f, LootTemplates.WeaponLoot(weapon));
        Assert.Equal(row, item.slot);
        // Covers the inert two seconds and leaves time for the weapon switch that follows the
        // pick.
        Seconds(f, 4f);
        Assert.False(item.IsAlive());
        Assert.Equal(row, slot switch { 0 => wm.pistol_ID, 1 => wm.rifle1_ID, _ => wm.rifle2_ID });
        Assert.Equal(slot, wm.weaponNumber);
        Assert.True(wm.weapons[row].ActiveSelf);
        Assert.True(wm.wp.wConf[row].en);
        // Row 7 is the pistol the character starts with. The revolver takes over its slot and
        // clears its record; the shotgun goes elsewhere, so the pistol must keep slot 0.
        if (slot == 0) Assert.False(wm.wp.wConf[7].en);    // the pistol it replaced
        else Assert.Equal(7, wm.pistol_ID);
    }

    [Fact]
    public void A_weapon_item_without_a_record_row_and_an_item_of_no_known_kind_stay_where_they_are()
    {
        using var f = Scene();
        // Both items are spoiled through the callback: -1 is no row index, and 7 is no kind the
        // pickup handles. Neither may change the weapons or the picked count.
        var noRow = Lay(f, LootTemplates.WeaponLoot("shotgun"), i => i.slot = -1);
        var odd = Lay(f, LootTemplates.MedkitLoot, i => i.lutType = 7);
        Seconds(f, 3f);
        Assert.True(noRow.IsAlive());
        Assert.True(odd.IsAlive());
        Assert.Equal(7, f.Character.GetComponent<WeaponManager>()!.pistol_ID);
        Assert.Equal(0, f.Character.GetComponentInChildren<LutPickup>()!.picked);
    }

    [Fact]
    public void Loot_spins_about_its_up_axis()
    {
        using var f = Scene();
        var item = Lay(f, LootTemplates.AmmoLoot);
        // Moved 5 m aside, away from the character, so that only the spin is measured.
        item.Transform.Position += new Vector3(5f, 0f, 0f);
        var before = item.Transform.Forward;
        f.Frame(15);                                        // a quarter second at 180 degrees a second
        // 15 frames are 0.25 s, so 45 degrees are expected, with 10 either way allowed. The clamp
        // keeps a dot product rounded past 1 from giving NaN; Acos drops the sign, so the
        // direction of the spin is not checked.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(before, item.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, 35f, 55f);
    }

    /// <summary>
    /// Makes a 3 m trigger cube centred 1 m above the character's position, so the character is
    /// inside it from the start. A limiter is recognised by its tag, a barrier by its name.
    /// </summary>
    static SceneObject Area(PlayerFixture f, string name, string tag = "Untagged")
    {
        var o = SceneObject.Create(name, f.Pm.animatorObj!.Position + new Vector3(0f, 1f, 0f), Quaternion.Identity);
        o.Tag = tag;
        o.AddComponent<Hordefall.Engine.Physics.BoxCollider>(b => { b.Size = new Vector3(3f, 3f, 3f); b.IsTrigger = true; });
        return o;
    }

    [Fact]
    public void Zone_limiters_are_ignored_for_the_first_five_seconds_and_handed_to_the_health_handler_after()
    {
        using var f = Scene();
        var h = f.Character.GetComponent<AttackHandler>()!;
        var early = Area(f, "deadzone_early", LutPickup.LimiterTag);
        Seconds(f, 1f);
        Assert.False(h.inDeadzone);
        // Switched off before the five seconds are up, so the later result can come only from the
        // second area.
        early.SetActive(false);
        // Brings the scene to 5.5 s, just past the time in which limiters are ignored.
        Seconds(f, 4.5f);
        var late = Area(f, "deadzone_late", LutPickup.LimiterTag);
        Seconds(f, 0.5f);
        Assert.True(h.inDeadzone);
        SceneObject.Destroy(late);
        // Lifted 50 m so that the volume no longer covers the character; the flag must then clear.
        late.Transform.Position += new Vector3(0f, 50f, 0f);
        Seconds(f, 0.5f);
        Assert.False(h.inDeadzone);
    }

    [Fact]
    public void A_barrier_stops_sideways_movement_with_the_warning_until_it_is_gone()
    {
        using var f = Scene();
        var pickup = f.Character.GetComponentInChildren<LutPickup>()!;
        var barrier = Area(f, "ZoneBarrier");
        Seconds(f, 0.5f);
        // A clamp of 0 blocks sideways movement and 1 leaves it free.
        Assert.Equal(0f, f.Pm.horizontalClamp);
        Assert.True(pickup.mustClearWarning!.SceneObject.ActiveSelf);
        Seconds(f, 1f);                                    // still inside: it holds
        Assert.Equal(0f, f.Pm.horizontalClamp);
        barrier.SetActive(false);                          // the wall goes when its area is cleared
        Seconds(f, 1f);
        Assert.Equal(1f, f.Pm.horizontalClamp);
        Assert.False(pickup.mustClearWarning.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_zombie_killed_by_a_player_out_of_ammunition_drops_a_box_that_lands_and_wakes_after_two_seconds()
    {
        using var f = Scene();
        Hordefall.Game.Content.Zombies.ZombieTemplates.RegisterAll();
        var zombie = Templates.Create(Hordefall.Game.Content.Zombies.ZombieTemplates.ZMan, new Vector3(6f, 0f, 6f), Quaternion.Identity)!.GetComponent<Hordefall.Game.Zombies.ZombieManager>()!;
        // Two frames let the zombie start up before it is killed.
        f.Frame(2);
        // A chance of 1 takes luck out of the drop.
        GunShootingBase.lutPossibility = 1f;
        zombie.SetDead();
        // No frame is stepped after SetDead, so the box must exist as soon as that call returns.
        var box = SceneObject.Find(LootTemplates.AmmoDrop);
        Assert.NotNull(box);
        var item = box!.GetComponentInChildren<LutWeapon>()!;
        Seconds(f, 1f);
        // With its collider off the box cannot be touched. It is checked at 1 s and again at 3.5
        // s, on either side of the two-second wake.
        Assert.False(item.collider!.Enabled);
        Seconds(f, 2.5f);
        Assert.True(item.collider.Enabled);
        Assert.InRange(box.Transform.Position.Y, -0.05f, 0.3f);   // thrown up, then landed
    }
}
