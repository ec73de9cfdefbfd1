/*
 * Checks the weapon objects built into the characters against two tables, the default record rows
 * and the weapon template rows. The first test creates each character template and walks its
 * weapon list by index, so one row number must mean the same weapon in both tables and in the
 * list. The second arms a fixture with guns, looks for their sounds and effect templates, then
 * activates them for a frame and compares flash length with fire rate.
 */
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.Sounds;
using Hordefall.Game.Content.TemplateBuilders;
using static Hordefall.Game.Level.Constants;

namespace Hordefall.Game.Tests.Combat;

/// <summary>The weapon content checked like code: objects, values, sounds and effect templates all exist and agree.</summary>
public class WeaponContentTests
{
    [Fact]
    public void Every_character_carries_the_ten_weapons_in_record_order_with_their_parts_and_sounds()
    {
        using var f = new CombatFixture();
        var rows = WeaponsClass.DefaultRows();
        foreach (var template in PlayerTemplates.CharacterNames)
        {
            var character = Templates.Create(template, new System.Numerics.Vector3(0, 0, -20), System.Numerics.Quaternion.Identity)!;
            var wm = character.GetComponent<WeaponManager>()!;
            Assert.Equal(rows.Length, wm.weapons.Count);
            for (int row = 0; row < rows.Length; row++)
            {
                var w = wm.weapons[row];
                var wr = WeaponTemplates.Rows[row];
                Assert.Equal(rows[row].name, wr.Name);
                Assert.Equal(rows[row].slot, wr.Slot);
                // The object name joins row and record name, so row 4 gives W4_rifle; a reordered
                // table fails here even if both tables agree.
                Assert.Equal($"W{row}_{wr.Name}", w.Name);
                Assert.False(w.ActiveSelf);
                Assert.NotNull(w.Transform.Find("LHandIK"));
                // The weapon was just found inactive, so the search has to include inactive
                // objects.
                Assert.NotEmpty(w.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
                var gun = w.GetComponent<GunShootingBase>();
                // The flamer carries no GunShootingBase, so the loop leaves before the gun checks,
                // which would read through null.
                if (wr.Name == "flamer")
                {
                    Assert.Null(gun);
                    continue;
                }
                Assert.NotNull(gun);
                Assert.Equal((wr.Slot, wr.Code, wr.Clip, wr.Cartridges), (gun!.weaponSlot, gun.weaponType, gun.ammoInCartidge, gun.cartridges));
                Assert.True(w.GetComponents<AudioSource>().Length >= 2);
                Assert.NotNull(w.GetComponent<ImpactHandler>());
                Assert.NotNull(gun.raycasterBullets);
                Assert.True(gun.raycasterBullets!.IsChildOf(w.Transform));
                Assert.True(gun.muzzleFlash!.Transform.IsChildOf(w.Transform), "each gun has its own flash");
                Assert.Equal(wr.Kind == WeaponTemplates.Kind.Auto, gun is PP90Shooting);
            }
        }
    }

    [Fact]
    public void Every_gun_has_its_sounds_and_effects()
    {
        // That the names are sounds is the content check's; here that every gun and surface has some.
        using var f = new CombatFixture().Arm(0, 1, 3, 4, 5, 6, 7, 8, 9);
        // Row 2, the flamer, was left out of the armed rows because it has no gun component to
        // read here.
        foreach (var w in f.Weapons)
        {
            var gun = w.GetComponent<GunShootingBase>()!;
            Assert.NotEmpty(gun.shootSoundNames);
            Assert.NotNull(gun.reloadLongName);
            var ih = w.GetComponent<ImpactHandler>()!;
            Assert.Equal(10, ih.effects.Count);
            foreach (var e in ih.effects) Assert.True(Templates.Exists(e.ImpactEffect), e.ImpactEffect);
            foreach (var t in new[] { ih.bulletExplosion, ih.bulletBodyExplosion, ih.fireBulletEffect, ih.bulletDecal, ImpactHandler.TracerTemplate })
                Assert.True(Templates.Exists(t!), t);
            // Walks the enum itself, so a surface kind added without a sound group fails without a
            // change to this test.
            foreach (var kind in Enum.GetValues<MaterialType.MaterialTypeEnum>()) Assert.NotEmpty(ih.SoundGroup(kind));
        }
        // The flash lasts the gun's own fire interval (set on its instance at set-up).
        foreach (var w in f.Weapons) w.SetActive(true);
        // The guns need a frame in the active state for their set-up to run before the flash
        // durations are read.
        f.Frame();
        foreach (var w in f.Weapons)
        {
            var gun = w.GetComponent<GunShootingBase>()!;
            Assert.All(gun.muzzleFlash!.GetComponentsInChildren<ParticleSystem>(), p => Assert.Equal(gun.fireRate, p.Duration));
            w.SetActive(false);
        }
    }
}
