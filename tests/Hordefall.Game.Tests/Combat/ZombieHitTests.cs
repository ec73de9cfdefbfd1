/*
 * Sets a rifle and a BullHandler hull against a zombie built from its real template. Range makes
 * the fixture and the zombie, runs a few frames and hands both to the test, which must dispose the
 * fixture. One test fires at a body part until the zombie dies and compares the hits counted by
 * the gun's handler with those counted by the zombie; the other calls the hull's trigger directly
 * and watches the zombie's animator.
 */
using System.Numerics;
using System.Reflection;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Combat;

/// <summary>Guns against the real zombie template: the hit reaches its damage model; the hull bumps it.</summary>
public class ZombieHitTests
{
    static (CombatFixture f, ZombieManager zombie) Range()
    {
        var f = new CombatFixture(ZombieTemplates.RegisterAll);
        var o = Templates.Create(ZombieTemplates.ZMan, new Vector3(0, 0, 6), MathUtil.Euler(0f, 180f, 0f))!;
        // Gives the new zombie frames to set itself up before a test reads its body parts or
        // animator.
        f.Frame(3);
        return (f, o.GetComponent<ZombieManager>()!);
    }

    [Fact]
    public void Rifle_shots_at_a_zombie_go_to_its_body_parts_and_kill_it()
    {
        var (f, zombie) = Range();
        using (f)
        {
            f.Arm(4);
            var rifle = f.Gun<PP90Shooting>();
            f.Weapons[0].SetActive(true);
            f.Frame();
            // Picks the part nearest to 1.3 in height rather than a fixed index, so the order of
            // the list does not matter.
            var chest = zombie.bodies.OrderBy(b => MathF.Abs(b.Transform.Position.Y - 1.3f)).First();
            Assert.Equal("Enemy", chest.SceneObject.Tag);
            Assert.Equal(Layers.Water, chest.SceneObject.Layer);
            f.Aim.Position = chest.Transform.Position;
            float before = zombie.health;
            // The cap of 40 shots ends the loop if the zombie never dies, and the assertions then
            // report it.
            for (int i = 0; i < 40 && !zombie.IsDead; i++)
            {
                // Aimed anew for each shot, since the part can move with the animation or from a
                // hit in the frame between.
                f.Aim.Position = chest.Transform.Position;
                rifle.PlayShootSound();
                rifle.ShootCast();
                f.Frame();
            }
            // Every hit the rifle's handler handed on reached the damage model, and the burst killed
            // the zombie: dead, with no health left.
            Assert.True(rifle.ih!.zombieHits > 0);
            Assert.Equal(rifle.ih.zombieHits, zombie.BulletHits);
            Assert.True(zombie.IsDead, $"alive after {zombie.BulletHits} hits, health {zombie.health} of {before}");
            Assert.Equal(0f, zombie.health);
        }
    }

    [Fact]
    public void The_hull_makes_a_zombie_it_touches_play_a_frontal_hit()
    {
        var (f, zombie) = Range();
        using (f)
        {
            var hull = new SceneObject("Hull").AddComponent<BullHandler>();
            var part = zombie.bodies[0].GetComponent<Collider>()!;
            // The trigger method is not public, so it is called by reflection, without having to
            // bring about a physics contact.
            var enter = typeof(BullHandler).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;
            var anim = zombie.GetComponentInChildren<RagdollControl_Lite>()!.animController!;
            // Not a zombie part (wrong layer): nothing.
            enter.Invoke(hull, [Scenes.Active.Find("Wall")!.GetComponent<Collider>()!]);
            f.Frame(2);
            // A blend shows its target as the next state until it completes, so both current and
            // next are checked. The wall has to come first, while no hit has yet been started.
            Assert.False(anim.GetCurrentStateInfo(0).IsName("HitFrontal") || anim.GetNextStateInfo(0).IsName("HitFrontal"));
            enter.Invoke(hull, [part]);
            f.Frame(2);
            Assert.True(anim.GetCurrentStateInfo(0).IsName("HitFrontal") || anim.GetNextStateInfo(0).IsName("HitFrontal"));
            // A frontal hit from the hull must draw hitRandom from the range -1 to 0, not from
            // above zero.
            Assert.InRange(anim.GetFloat("hitRandom"), -1f, 0f);
        }
    }
}
