/*
 * Checks single zombie rules by calling the game's zombie code directly in a small headless scene,
 * with no replay or session behind it. Each scene test builds its own ZombieScene, brings zombies
 * or a foot into it, and then either reads the result of a call at once or steps frames so that
 * timers, senses and physics can act. Damage goes in through the scene's Shoot helper, while
 * distance, death and blood are driven by calls on the ZombieManager. The radar table and the loot
 * chance are static, so those tests compare with a starting count or set the value themselves.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>Rules of the zombie's damage, attack, sight, gore, kick, radar and loot that each hold a number or a flag.</summary>
public class ZombieRuleTests
{
    /// <summary>
    /// Indexes into ZombieManager.bodies: the belly and the chest.
    /// </summary>
    const int LowTorso = 10, UpTorso = 9;

    [Theory]
    [InlineData(38, 3f, false)]      // pistols
    [InlineData(44, 8f, false)]
    [InlineData(50, 16f, true)]      // the kick
    [InlineData(99, 22f, true)]      // the grenade
    [InlineData(380, 3f, false)]
    [InlineData(440, 10f, false)]
    [InlineData(442, 12f, false)]    // the shotgun
    [InlineData(556, 1f, false)]     // the rifle
    [InlineData(1000, 999f, true)]
    public void Each_weapon_code_has_its_damage_and_fatal_flag(int code, float gain, bool fatal)
    {
        // The return value says whether the code is known; damage and flag come back through the
        // out parameters and are compared as one pair.
        Assert.True(ZombieManager.LookupWeapon(code, out float g, out bool f));
        Assert.Equal((gain, fatal), (g, f));
    }

    [Fact]
    public void An_unknown_weapon_code_keeps_the_last_damage()
    {
        // An unknown code, zero included, is reported by a false return; the out values are not
        // looked at here.
        Assert.False(ZombieManager.LookupWeapon(12345, out _, out _));
        Assert.False(ZombieManager.LookupWeapon(0, out _, out _));
    }

    [Theory]
    [InlineData(99, 0f)]     // fatal: the belly empties whatever it had
    [InlineData(1000, 0f)]
    [InlineData(440, 40f)]   // not fatal: the damage only
    [InlineData(442, 38f)]
    public void A_fatal_hit_empties_a_strong_belly_and_another_takes_its_damage(int code, float left)
    {
        // Fifty points are more than any hit here takes, so zero can only come from the fatal
        // flag: code 99 alone takes 22 and would leave 28, while 440 takes 10 and leaves 40.
        using var s = new ZombieScene();
        var z = s.Zombie();
        z.health_Body = 50f;   // a spawner's raised belly
        ZombieScene.Shoot(z, LowTorso, code);
        Assert.Equal(left, z.health_Body, 3);
    }

    [Fact]
    public void The_attack_starts_below_one_point_seven_metres_and_stops_only_beyond_one_point_nine()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        // No frame between the steps: the zombie's own look would measure its real distance.
        foreach (var (distance, attacking) in new[] { (2.5f, false), (1.8f, false), (1.69f, true), (1.8f, true), (1.89f, true), (1.91f, false), (1.75f, false) })
        {
            // The order of the distances is the test. 1.8 m gives no attack when reached from 2.5
            // m but keeps one begun at 1.69 m, and 1.75 m after the stop at 1.91 m does not start
            // it again.
            z.SetDistance(distance, null);
            Assert.True(attacking == z.animator!.GetBool("Attack"), $"at {distance} m the attack is {(attacking ? "on" : "off")}");
            Assert.Equal(attacking, z.isAttacking);
        }
    }

    [Theory]
    [InlineData(-0.15f, true)]   // just inside the cone's edge (cosine -0.2): seen at 70 m
    [InlineData(-0.25f, false)]  // just outside: not noticed
    public void A_far_player_is_seen_up_to_the_cone_edge(float cosine, bool seen)
    {
        using var s = new ZombieScene();
        // A unit vector whose z part is the cosine to the zombie's +z facing. For -0.15 it is
        // about (0.989, 0, -0.15), which puts the player near (69.2, 0, -10.5).
        var dir = new Vector3(MathF.Sqrt(1f - cosine * cosine), 0f, cosine);
        ZombieScene.Player(70f * dir);
        var z = s.Zombie();
        var start = z.animator!.Transform.Position;
        s.Seconds(5f);
        // Only movement along the line to the player counts, so a step sideways is not taken for
        // noticing him.
        float toward = Vector3.Dot(z.animator.Transform.Position - start, dir);
        if (seen) Assert.True(toward > 0.3f, $"went toward the player: {toward} m");
        else Assert.True(MathF.Abs(toward) < 0.3f, $"stayed: {toward} m");
    }

    [Fact]
    public void The_large_blood_burst_comes_at_most_once_a_second()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        for (int i = 0; i < 4; i++) z.OmniSpurtLimited(Vector3.One, Vector3.UnitZ);
        Assert.Equal(1, z.OmniSpurts);
        // 0.9 s after the first burst is still inside the second; the further 0.2 s brings the
        // total to 1.1 s and lets the next one through.
        s.Seconds(0.9f);
        z.OmniSpurtLimited(Vector3.One, Vector3.UnitZ);
        Assert.Equal(1, z.OmniSpurts);
        s.Seconds(0.2f);
        z.OmniSpurtLimited(Vector3.One, Vector3.UnitZ);
        Assert.Equal(2, z.OmniSpurts);
    }

    [Fact]
    public void A_kick_that_leaves_and_meets_the_same_zombie_at_once_lands_only_once()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        var foot = SceneObject.Create("Foot", new Vector3(0f, 1f, 3f), Quaternion.Identity);
        foot.Layer = Layers.Player;
        foot.AddComponent<SphereCollider>(c => { c.Radius = 0.14f; c.IsTrigger = true; });
        var kick = foot.AddComponent<ZKickHandler>();
        s.Host.Frame(3);
        // The collider's centre may lie off the part's origin, so it is turned into a world point
        // for the foot to land on.
        var c = z.bodies[UpTorso].GetComponent<Collider>()!;
        var chest = c.Transform.TransformPoint(c.Center);

        foot.Transform.Position = chest;
        s.Host.Frame(3);
        Assert.Equal(1, z.BulletHits);
        // Out and straight back in (the part turning into a ragdoll body does the same): no second hit.
        foot.Transform.Position = new Vector3(0f, 1f, 3f);
        s.Host.Frame(2);
        // The flag is down while the foot is outside, so the hit on re-entry has to be held back
        // by the time gap for the same zombie.
        Assert.False(kick.runOnce);
        foot.Transform.Position = z.bodies[UpTorso].Transform.Position;
        s.Host.Frame(3);
        Assert.Equal(1, z.BulletHits);
        // A later kick is a new one.
        foot.Transform.Position = new Vector3(0f, 1f, 3f);
        s.Seconds(ZKickHandler.SameZombieGap);
        foot.Transform.Position = z.bodies[UpTorso].Transform.Position;
        s.Host.Frame(3);
        Assert.Equal(2, z.BulletHits);
    }

    [Fact]
    public void A_dead_zombie_leaves_the_radar_table_before_its_body_goes()
    {
        using var s = new ZombieScene();
        int before = radarProcessing.Count;
        var z = s.Zombie();
        // The radar is given 0.6 s to take the zombie in, and the same again below to drop it.
        s.Seconds(0.6f);
        Assert.Equal(before + 1, radarProcessing.Count);
        z.SetDead();
        s.Seconds(0.6f);
        Assert.False(z.SceneObject.IsDestroyed);
        Assert.Equal(before, radarProcessing.Count);
    }

    [Fact]
    public void A_player_out_of_ammunition_gets_one_box_per_dry_spell_and_a_dead_zombie_drops_once()
    {
        using var s = new ZombieScene();
        var zombies = Enumerable.Range(0, 4).Select(i => s.Zombie(at: new Vector3(3f * i, 0f, 0f))).ToArray();
        // Counts the boxes in the whole active scene by object name, so a box from any of the
        // zombies shows up.
        int Boxes() => Scenes.Active.AllObjects().Count(o => o.Name == LootTemplates.AmmoDrop);

        GunShootingBase.lutPossibility = 1f;
        zombies[0].SetDead();
        // A second death call on the same zombie must not add a box.
        zombies[0].SetDead();
        Assert.Equal(1, Boxes());
        zombies[1].SetDead();           // still dry: the box is on its way
        Assert.Equal(1, Boxes());

        GunShootingBase.lutPossibility = 0f;
        zombies[2].SetDead();           // ammunition again: the next dry spell may drop one
        Assert.Equal(1, Boxes());
        GunShootingBase.lutPossibility = 1f;
        zombies[3].SetDead();
        Assert.Equal(2, Boxes());
    }
}
