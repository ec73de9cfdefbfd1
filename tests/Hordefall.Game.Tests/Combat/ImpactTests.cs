/*
 * Builds a small scene around an armed shooter, sends hits to its ImpactHandler, then reads the
 * handler's counters and EffectPool's live counts to see which branch took each hit. Armed
 * supplies the fixture and the handler on its first weapon, and Target makes the boxes to be hit,
 * whose tag, layer and surface kind steer the result. One test pulls the trigger and lets the shot
 * find its mark; the others that need a hit call BulletImpactCaller or GetImpactEffect directly,
 * so point, normal and flag are exact. The effect pool, the sound switch, the fire-bullet flag and
 * the zombies' lure are reached statically, so they do not belong to any one fixture.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Effects;
using Hordefall.Game.Zombies;
using static Hordefall.Game.Combat.MaterialType;

namespace Hordefall.Game.Tests.Combat;

/// <summary>Where a hit goes (zombie, player, scenery) and what it shows and sounds like there.</summary>
public class ImpactTests
{
    /// <summary>
    /// A null kind leaves the MaterialType component off altogether, which is a different case from
    /// a component whose kind has no effect entry; the tests here cover both. The tag and layer are
    /// plain defaults unless the caller wants the box taken for a zombie or player part.
    /// </summary>
    static SceneObject Target(string name, Vector3 at, string tag = "Untagged", int layer = Layers.Default, MaterialTypeEnum? kind = null)
    {
        var o = CombatFixture.Box(name, at, new Vector3(0.6f, 0.6f, 0.6f));
        o.Tag = tag;
        o.Layer = layer;
        if (kind is { } k) o.AddComponent<MaterialType>(m => m.TypeOfMaterial = k);
        return o;
    }

    /// <summary>
    /// The weapon is switched on and given a frame before its handler is fetched, so the tests
    /// start with a live gun. The caller owns the returned fixture and must dispose it. Objects
    /// made in the extra callback are part of the scene from the start; a test captures them in a
    /// local that is filled in while this method runs.
    /// </summary>
    static (CombatFixture f, ImpactHandler ih) Armed(Action? extra = null)
    {
        var f = new CombatFixture(extra).Arm(7);
        f.Weapons[0].SetActive(true);
        f.Frame();
        return (f, f.Weapons[0].GetComponent<ImpactHandler>()!);
    }

    [Fact]
    public void A_shot_at_a_zombie_part_goes_to_its_zombie_with_the_weapon_code()
    {
        RecordingZombie? zombie = null;
        var (f, ih) = Armed(() =>
        {
            var root = new SceneObject("Zombie");
            zombie = root.AddComponent<RecordingZombie>();
            var head = Target("Head", new Vector3(0, 1.2f, 6f), "Enemy", Layers.Water);
            // The zombie component sits on the root and the box that gets hit is its child, so the
            // hit can only be recorded if the handler climbs from the part to its parent.
            head.Transform.SetParent(root.Transform, true);
        });
        using (f)
        {
            f.Click();
            var hit = Assert.Single(zombie!.Hits);
            Assert.Equal(38, hit.weaponType);
            Assert.Equal("Head", hit.part.Name);
            // The two counters together prove the routing: a hit counted as a zombie's must not be
            // counted as scenery too.
            Assert.Equal(1, ih.zombieHits);
            Assert.Equal(0, ih.sceneryHits);
            Assert.Equal(1, EffectPool.CountLive(ImpactEffects.BulletBodyExplosionName));
        }
    }

    [Theory]
    [InlineData(MaterialTypeEnum.Concrete, "Impact_Concrete", true)]
    [InlineData(MaterialTypeEnum.Metall, "Impact_Metall", true)]
    [InlineData(MaterialTypeEnum.Wood, "Impact_Wood", true)]
    [InlineData(null, "Impact_Dirt", true)]      // no surface kind: dirt's effect and a mud sound
    public void Scenery_shows_its_surfaces_effect_a_hole_and_plays_its_sound(MaterialTypeEnum? kind, string effect, bool sound)
    {
        var (f, ih) = Armed();
        using (f)
        {
            var target = Target("Target", new Vector3(0, 1, 3), kind: kind);
            f.Frame();
            // The box is centred at z 3 with 0.6 edges, so its near face is at 3 - 0.3 = 2.7, the
            // point passed here, and the normal points back towards the shooter at the origin.
            ih.BulletImpactCaller(Vector3.Zero, new Vector3(0, 1, 2.7f), target, 38, -Vector3.UnitZ, true);
            Assert.Equal(1, ih.sceneryHits);
            Assert.Equal(1, EffectPool.CountLive(effect));
            Assert.Equal(1, EffectPool.CountLive(ImpactEffects.BulletExplosionName));
            Assert.Equal(1, EffectPool.CountLive(ImpactHandler.DecalTemplate));
            Assert.Equal(sound ? 1 : 0, ih.soundsPlayed);
            // Effects are put away after their time and reused for the next hit.
            int built = EffectPool.Built;
            // The extra 0.1 s carries the clock just past the decal's lifetime, so the check does
            // not depend on which frame the time runs out in.
            f.Seconds(ImpactHandler.DecalSeconds + 0.1f);
            Assert.Equal(0, EffectPool.CountLive(effect));
            // Built was read after the first hit had made its effects, so an unchanged count here
            // means the second hit created nothing new.
            ih.BulletImpactCaller(Vector3.Zero, new Vector3(0, 1, 2.7f), target, 38, -Vector3.UnitZ, true);
            Assert.Equal(built, EffectPool.Built);
        }
    }

    [Fact]
    public void A_kind_without_an_entry_shows_the_default_silently_and_sound_off_keeps_the_effects()
    {
        var (f, ih) = Armed();
        using (f)
        {
            var glass = Target("Glass", new Vector3(0, 1, 3), kind: MaterialTypeEnum.Glass);
            // The box keeps its Glass component and only the handler's table loses the entry, so
            // this reaches the fallback for an unlisted kind, not the one for a missing component.
            ih.effects.RemoveAll(e => e.MaterialType == MaterialTypeEnum.Glass);
            Assert.Equal("Impact_Dirt", ih.GetImpactEffect(glass, Vector3.Zero));
            Assert.Equal(0, ih.soundsPlayed);

            Corvel.SoundManager.SetSoundON(false);
            var brick = Target("Brick", new Vector3(2, 1, 3), kind: MaterialTypeEnum.Brick);
            ih.BulletImpactCaller(Vector3.Zero, new Vector3(2, 1, 2.7f), brick, 38, -Vector3.UnitZ, true);
            Assert.Equal(0, ih.soundsPlayed);
            Assert.Equal(1, EffectPool.CountLive("Impact_Brick"));
            // The switch is not part of the fixture, so it is turned back on here or later tests
            // would run silent.
            Corvel.SoundManager.SetSoundON(true);
            // Brick and concrete share one sound list.
            Assert.Same(ih.SoundGroup(MaterialTypeEnum.Brick), ih.SoundGroup(MaterialTypeEnum.Concrete));
        }
    }

    /// <summary>
    /// In the second row the shooter is local and the victim dies, so one bullet is applied and one
    /// kill reported; in the third the victim would die too, but the hit is never applied, so both
    /// counts stay 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, 0)]   // this client runs the shooter: the hit is applied here
    [InlineData(true, true, 1, 1)]    // and a kill is reported to the shooter
    [InlineData(false, true, 0, 0)]   // another client's shooter: traced for effects only
    public void A_player_hit_is_applied_only_by_the_shooters_own_client(bool shooterLocal, bool kills, int applied, int reports)
    {
        RecordingHealth? health = null;
        var (f, ih) = Armed(() =>
        {
            var victim = new SceneObject("Victim") { Layer = Layers.Player, Tag = "Player" };
            health = victim.AddComponent<RecordingHealth>();
            var body = Target("VictimBody", new Vector3(0, 1.2f, 6f), "Player", Layers.Player);
            body.Transform.SetParent(victim.Transform, true);
        });
        using (f)
        {
            var listener = f.Shooter.AddComponent<KillListener>();
            health!.Kills = kills;
            f.Input.isLocal = shooterLocal;
            var body = Scenes.Active.Find("VictimBody")!;
            ih.BulletImpactCaller(Vector3.Zero, body.Transform.Position, body, 50, -Vector3.UnitZ, true);
            Assert.Equal(applied, health.Bullets);
            Assert.Equal(reports, listener.Reports);
            // This holds for each row, including the one where no damage is applied: the hit is
            // still recognised as a player's and must not fall through to scenery.
            Assert.Equal(1, ih.playerHits);
            Assert.Equal(0, ih.sceneryHits);
        }
    }

    [Fact]
    public void Fire_bullets_add_their_burst_and_a_hit_without_the_flag_does_nothing()
    {
        var (f, ih) = Armed();
        using (f)
        {
            var wall = Scenes.Active.Find("Wall")!;
            // The call without the flag comes first, while the counter is still 0, so a 0
            // afterwards shows that the hit was ignored.
            ih.BulletImpactCaller(Vector3.Zero, new Vector3(0, 1, 12), wall, 38, -Vector3.UnitZ, false);
            Assert.Equal(0, ih.sceneryHits);
            ImpactHandler.fireBullets = true;
            ih.BulletImpactCaller(Vector3.Zero, new Vector3(0, 1, 12), wall, 38, -Vector3.UnitZ, true);
            Assert.Equal(1, EffectPool.CountLive(ImpactEffects.FireBulletEffectName));
        }
    }

    [Fact]
    public void The_lure_belongs_to_the_level_a_waking_handler_leaves_it_and_the_next_scene_starts_without_it()
    {
        using var f = new CombatFixture().Arm(7, 4);
        // Values other than the defaults are planted before the guns wake; a handler that reset
        // the lure on waking would then be caught by the comparison below.
        ZombiePlayMakerAction.lastShootPlace = new Vector3(1, 2, 3);
        ZombiePlayMakerAction.lastShootTime = 5f;
        // A character's guns waking (one joining later) leave the zombies' lure alone.
        f.Weapons[0].SetActive(true);
        f.Weapons[1].SetActive(true);
        f.Frame();
        Assert.Equal((new Vector3(1, 2, 3), 5f), (ZombiePlayMakerAction.lastShootPlace, ZombiePlayMakerAction.lastShootTime));

        // The next scene's builder is empty, so nothing in it can write the lure, and the zeros
        // must come from the change of scene itself.
        Scenes.Register("next level", _ => { });
        Scenes.LoadNow("next level");
        Assert.Equal((Vector3.Zero, 0f), (ZombiePlayMakerAction.lastShootPlace, ZombiePlayMakerAction.lastShootTime));
    }

    [Fact]
    public void The_maps_scenery_carries_surface_kinds()
    {
        // Name and colour both count: "Walls" gives brick or plaster and "Ground" gives concrete
        // or dirt, depending on the colour. The shaded plaster checks that a colour darkened to
        // 0.8 is still recognised.
        Assert.Equal(MaterialTypeEnum.Wood, SurfaceKinds.KindOf("Crate", Hordefall.Game.Content.Maps.MapKit.Wood));
        Assert.Equal(MaterialTypeEnum.Metall, SurfaceKinds.KindOf("Body", new Engine.Core.Color(0.55f, 0.1f, 0.08f)));
        Assert.Equal(MaterialTypeEnum.Brick, SurfaceKinds.KindOf("Walls", Hordefall.Game.Content.Maps.MapKit.Brick));
        Assert.Equal(MaterialTypeEnum.Plaster, SurfaceKinds.KindOf("Walls", Hordefall.Game.Content.Maps.MapKit.Shade(Hordefall.Game.Content.Maps.MapKit.Plaster, 0.8f)));
        Assert.Equal(MaterialTypeEnum.Concrete, SurfaceKinds.KindOf("Ground", Hordefall.Game.Content.Maps.MapKit.Asphalt));
        Assert.Equal(MaterialTypeEnum.Dirt, SurfaceKinds.KindOf("Ground", Hordefall.Game.Content.Maps.MapKit.Grass));
    }
}
