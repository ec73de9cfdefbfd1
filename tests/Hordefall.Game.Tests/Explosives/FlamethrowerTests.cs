/*
 * Checks the flamethrower's fuel, its tank changes and what its flame does to a target. InHand
 * arms a CombatFixture with the weapon, and the tests then hold or release fire and let frames or
 * seconds pass. Two small components do the measuring: StepCounter counts physics steps to compare
 * with the fuel burnt, and FireCounter counts fire messages sent up from a touched part.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Hud;
using Hordefall.Game.Tests.Combat;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Explosives;

/// <summary>Counts the fire messages that reach it.</summary>
public sealed class FireCounter : Component
{
    public int Count;
    /// <summary>
    /// Reached by message name and not by a direct call, so renaming it would leave the count at 0.
    /// </summary>
    public void MSG_AttackedByFire() => Count++;
}

/// <summary>The flamethrower of the character templates in a bare shooter's hand.</summary>
public sealed class FlamethrowerTests
{
    /// <summary>
    /// The row given to Arm. The armed weapon is then found at index 0 of f.Weapons, not at index
    /// 2.
    /// </summary>
    const int FlamerRow = 2;

    /// <summary>
    /// Passes extra to the fixture's constructor, for objects a test wants in the scene beside the
    /// shooter. The caller must dispose the returned fixture.
    /// </summary>
    static (CombatFixture f, FirethrowerShooting flamer) InHand(Action? extra = null)
    {
        var f = new CombatFixture(extra).Arm(FlamerRow);
        f.Weapons[0].SetActive(true);
        f.Frame();
        return (f, f.Weapons[0].GetComponent<FirethrowerShooting>()!);
    }

    [Fact]
    public void Fuel_burns_a_fiftieth_every_physics_step_while_fire_is_held_and_not_otherwise()
    {
        var (f, flamer) = InHand();
        // A deconstructed variable cannot be declared with using, so this second name makes sure
        // the fixture is disposed.
        using var _ = f;
        Assert.Equal(40f, flamer.currentAmmo);
        Assert.Equal(1, flamer.cartridges);
        f.Seconds(0.5f);
        Assert.Equal(40f, flamer.currentAmmo);
        Assert.False(flamer.burning);

        f.HoldFire(true);
        // One frame lets the weapon see the held fire before the starting fuel is read.
        f.Frame();
        int steps = 0;
        void Step() => steps++;
        // Counts the steps that really ran, so the fuel check does not depend on how many steps
        // fit in a second.
        f.Shooter.AddComponent<StepCounter>(c => c.Stepped = Step);
        double start = flamer.currentAmmo;
        f.Seconds(1f);
        Assert.True(flamer.burning);
        Assert.True(flamer.ps!.IsPlaying);
        Assert.True(steps > 40);
        // Allows one step either way, as the counter and the weapon may not see quite the same
        // steps. At a fiftieth per step, 50 steps burn 1 unit, and 49 to 51 steps' worth is
        // accepted.
        Assert.InRange(flamer.currentAmmo, start - (steps + 1) * FirethrowerShooting.FuelPerStep - 1e-3, start - (steps - 1) * FirethrowerShooting.FuelPerStep + 1e-3);
        Assert.Equal((int)flamer.currentAmmo, f.Hud.i_currentAmmo);   // rounded down on the HUD

        f.HoldFire(false);
        f.Frame();
        // Read one frame after the release, so a last step burnt during that frame is not mistaken
        // for a leak.
        float left = flamer.currentAmmo;
        f.Seconds(0.5f);
        Assert.False(flamer.burning);
        Assert.Equal(left, flamer.currentAmmo);
    }

    [Fact]
    public void The_flame_stops_at_an_empty_tank_and_a_spare_tank_is_loaded_in_two_seconds_then_none_is_left()
    {
        var (f, flamer) = InHand();
        using var _ = f;
        // Less than one step burns, so the next step must stop at exactly 0 and not go below it.
        // The spare tank is taken as the change begins, which is why cartridges is already 0
        // during it.
        flamer.currentAmmo = 0.01f;
        f.HoldFire(true);
        f.Frame(3);
        Assert.Equal(0f, flamer.currentAmmo);
        Assert.True(flamer.isReloading);
        Assert.False(flamer.burning);
        Assert.Equal(0, flamer.cartridges);
        f.Seconds(2.1f);
        Assert.False(flamer.isReloading);
        // Fire is still held, so about 0.1 s of burning may already be gone: some 5 steps, or 0.1
        // units.
        Assert.InRange(flamer.currentAmmo, 39.5f, 40f);       // a full tank, burning again

        flamer.currentAmmo = 0.01f;                        // no spare tank now: the change leaves it empty
        f.Frame(3);
        Assert.True(flamer.isReloading);
        f.Seconds(2.1f);
        Assert.Equal(0f, flamer.currentAmmo);
        // The first change used the spare, the second had none, and the third started because the
        // tank was still empty under held fire.
        Assert.Equal(3, flamer.reloadsStarted);            // fire still held: another change begins
    }

    [Fact]
    public void A_part_touched_by_many_flame_particles_reports_once_and_a_real_zombie_catches_fire()
    {
        FireCounter counter = null!;
        SceneObject part = null!;
        var (f, flamer) = InHand(() =>
        {
            var target = SceneObject.Create("Target", new Vector3(0.3f, 1.2f, 4f), Quaternion.Identity);
            counter = target.AddComponent<FireCounter>();
            // The collider and trigger sit on the child and the counter on its parent, so the
            // count also shows that the message climbs from the part to its owner.
            part = new SceneObject("Part", target.Transform) { Layer = Layers.Water };
            part.Transform.LocalScale = new Vector3(1.5f, 2f, 0.4f);
            part.AddComponent<BoxCollider>();
            part.AddComponent<FirethrowerAttackTrigger>();
        });
        using var _ = f;
        // Two bursts of flame: each one's particles touch the part many times.
        f.HoldFire(true);
        f.Seconds(0.8f);
        f.HoldFire(false);
        f.Seconds(1f);
        f.HoldFire(true);
        f.Seconds(0.8f);
        var pc = flamer.ps!.GetComponent<ParticleCollision>()!;
        Assert.True(pc.ReportedCount >= 1, $"{flamer.ps.ParticleCount} particles, playing {flamer.ps.IsPlaying}, at {flamer.ps.Transform.Position} facing {flamer.ps.Transform.Forward}, enabled {pc.IsActiveAndEnabled}");
        // One message over both bursts, not one for each.
        Assert.Equal(1, counter.Count);

        // A zombie in the flame's path instead: it is set on fire and burns to death once.
        f.HoldFire(false);
        f.Frame(40);
        // The part fills the place where the zombie is about to stand and would take the flame in
        // its stead.
        part.SetActive(false);
        ZombieTemplates.RegisterAll();
        // The kill counter is static and may hold earlier kills, so the test compares the
        // difference.
        int killedBefore = ZombieCounters.Killed;
        var zombie = Templates.Create(ZombieTemplates.ZMan, new Vector3(0.3f, 0f, 4f), MathUtil.Euler(0f, 180f, 0f))!.GetComponent<ZombieManager>()!;
        f.Frame(2);
        f.HoldFire(true);
        Assert.True(f.Until(() => !zombie.notOnFire, 120));
        // Fire is released as soon as the zombie is alight, so it is the burning that must kill
        // it.
        f.HoldFire(false);
        Assert.True(f.Until(() => zombie.isDead, 60 * 12));
        // Gives a second, wrong kill count time to show.
        f.Frame(30);
        Assert.Equal(killedBefore + 1, ZombieCounters.Killed);
    }
}

/// <summary>Calls back once per physics step.</summary>
public sealed class StepCounter : Component
{
    /// <summary>
    /// May stay null, in which case steps pass without a call.
    /// </summary>
    public Action? Stepped;
    protected override void FixedUpdate() => Stepped?.Invoke();
}
