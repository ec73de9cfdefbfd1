/*
 * Plays the character through simulated keys and mouse, runs a number of frames, and checks the
 * body's position, the animator and the stored values. The fixture's sector chooses the movement
 * path: 0 for the side view, 1 for third person. Frame counts stand for the time that animations,
 * fades and falls need, so a change to those durations can require new counts here. A few tests
 * skip the devices and call LaneCorrection, toGetHit or the control broadcast directly.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Player;

namespace Hordefall.Game.Tests.Player;

/// <summary>Both movement paths, sprint, grenades, falling and the hit reaction, driven as a player would.</summary>
public class PlayerMovementTests
{
    static SimulatedInput Sim => Input.Simulate;

    [Fact]
    public void No_input_stops_any_input_moves_at_full_magnitude()
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        f.Frame(5);
        Assert.Equal(0f, f.Pm.inputMagnitude);
        Assert.True(f.Pm.anim!.GetBool("IsStopRU"));

        Sim.Press(Key.D);
        f.Frame(2);
        // A single key must give the full magnitude of 1, not a fraction that grows over time.
        Assert.Equal(1f, f.Pm.inputMagnitude, 4);
        Assert.False(f.Pm.anim.GetBool("IsStopRU"));
        Sim.Release(Key.D);
        // Stopping gets 60 frames, where starting needed only two.
        f.Frame(60);
        Assert.True(f.Pm.anim.GetBool("IsStopRU"));
    }

    [Fact]
    public void The_animation_carries_the_body_and_a_wall_stops_it()
    {
        // The wall is 0.4 deep and centred at z 4.2, so its near face stands at z 4.0.
        using var f = new PlayerFixture("map1", 1, () => Box("Wall", new Vector3(0, 1.5f, 4.2f), new Vector3(6, 3, 0.4f))).Spawn();
        Sim.Press(Key.W);
        f.Frame(30);
        // Read from animatorObj, the body that the animation moves.
        float z = f.Pm.animatorObj.Position.Z;
        Assert.True(z > 0.5f, $"the run should have carried the body forward, at z {z}");
        f.Frame(180);
        z = f.Pm.animatorObj.Position.Z;
        // The body must come close to the wall yet keep at least 0.25 from its face.
        Assert.InRange(z, 3f, 4.0f - 0.25f);
        Assert.Equal("Locomotion", f.Pm.anim!.GetCurrentStateInfo(0).Name);
        Sim.Release(Key.W);
    }

    /// <summary>
    /// The pull is opposite to the depth, scaled by the size of the sideways input and limited to
    /// 1: depth 0.7 at 0.5 gives -0.35, and depth 2.5 at 1 gives -1. It is 0 for the small depth
    /// 0.3 and for the weak input 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, 0f)]     // close to the lane: no pull
    [InlineData(0.7f, 1f, -0.7f)]  // pulled back toward the lane
    [InlineData(-0.8f, -1f, 0.8f)]
    [InlineData(2.5f, 1f, -1f)]    // at most one full step
    [InlineData(0.7f, 0.1f, 0f)]   // walking too slowly sideways: no pull
    [InlineData(0.7f, 0.5f, -0.35f)]
    public void Lane_correction_pulls_toward_the_lane(float depth, float horizontal, float expected) =>
        Assert.Equal(expected, PlayerMovement.LaneCorrection(depth, horizontal), 4);

    [Theory]
    [InlineData(0.8f, Key.D)]
    [InlineData(-0.8f, Key.A)]
    public void Side_view_lane_correction_reaches_the_animators_vertical_and_brings_the_body_back(float depth, Key key)
    {
        using var f = new PlayerFixture("map1", 0).Spawn(new Vector3(0, 0, 0));
        Assert.Equal(PlayerMovement.CamType.side, f.Pm.camType);
        // Puts the body off the lane directly, without any input that would move it there.
        f.Pm.animatorObj.LocalPosition = new Vector3(0, 0.02f, depth);
        Sim.Press(key);
        f.Frame(15);
        // Only sideways input: the pull toward the lane is all of the animator's move into the depth
        // (the animator's values are in the body's frame; the body faces along the lane).
        Assert.Equal(0f, f.Pm.vertical);
        var body = f.Pm.animatorObj;
        // Rebuilds the world direction from the animator's two body-relative values, so that Z is
        // the motion into the depth whichever way the body faces.
        var move = body.Right * f.Pm.anim!.GetFloat("Horizontal") + body.Forward * f.Pm.anim.GetFloat("Vertical");
        Assert.Equal(-MathF.Sign(depth), MathF.Sign(move.Z));
        Assert.True(MathF.Abs(move.Z) > 0.15f, $"pull into the depth {move.Z}");
        f.Frame(60);
        // The body starts 0.8 off the lane and need not reach 0, because the correction stops when
        // it is close.
        Assert.True(MathF.Abs(f.Pm.animatorObj.LocalPosition.Z) < 0.6f, $"back toward the lane, at {f.Pm.animatorObj.LocalPosition.Z}");
        Sim.Release(key);
    }

    [Theory]
    [InlineData(4f, Key.W, 0f)]   // beyond the far limit: no further away
    [InlineData(4f, Key.S, -1f)]  // but back toward the lane
    [InlineData(-4f, Key.S, 0f)]
    [InlineData(-4f, Key.W, 1f)]
    [InlineData(2f, Key.W, 1f)]   // inside the lane: free
    public void Side_view_lane_limits_beyond_three_metres(float depth, Key key, float expectedSign)
    {
        using var f = new PlayerFixture("map1", 0).Spawn(new Vector3(0, 0, 0));
        Assert.Equal(PlayerMovement.CamType.side, f.Pm.camType);
        f.Pm.animatorObj.LocalPosition = new Vector3(0, 0.02f, depth);
        Sim.Press(key);
        f.Frame(20);
        // At depth 4, W is cut to 0 while S still gives -1; the rule is mirrored at -4.
        Assert.Equal(expectedSign, MathF.Sign(f.Pm.vertical));
        // The key is the only input, so cutting it leaves no movement at all and the magnitude
        // falls to 0.
        Assert.Equal(expectedSign == 0 ? 0f : 1f, f.Pm.inputMagnitude, 3);
        Sim.Release(key);
    }

    [Fact]
    public void Grenade_throw_spends_one_stored_grenade_and_ignores_presses_meanwhile()
    {
        using var f = new PlayerFixture("map1", 1);
        // Stored before Spawn, because the character takes its count when it starts.
        Prefs.SetInt("grenadesBought", 2);
        f.Spawn();
        Assert.Equal(2, f.Pm.grenadeCount);
        Assert.Equal(2, f.Pm.hud!.i_currentGrenades);
        Sim.Press(Key.G);
        f.Frame();
        Sim.Release(Key.G);
        f.Frame();
        Assert.True(f.Pm.isBusy);
        // The grenade is paid for as the throw begins, in the running count and in the stored one.
        Assert.Equal(1, f.Pm.grenadeCount);
        Assert.Equal(1, Prefs.GetInt("grenadesBought"));
        f.Frame(10); // the upper body fades out first
        Assert.Equal(0f, f.Pm.anim!.GetLayerWeight(1));
        Assert.True(f.Pm.anim.GetBool("IsGrenade"));

        Sim.Press(Key.G); // a second press during the throw
        f.Frame();
        Sim.Release(Key.G);
        // Long enough for the hand to let go, so lastGrenade is set while the ignored second press
        // has cost nothing.
        f.Frame(36);
        Assert.Equal(1, f.Pm.grenadeCount);
        var g = f.Pm.lastGrenade;
        Assert.NotNull(g);
        // One more frame passes before the velocity is read.
        f.Frame();
        var v = g!.GetComponent<Rigidbody>()!.Velocity;
        Assert.InRange(v.Length(), 10f, 16f);
        f.Frame(40);
        // The throw ends by clearing the busy flag and restoring the upper body layer's weight to
        // 1.
        Assert.False(f.Pm.isBusy);
        Assert.Equal(1f, f.Pm.anim.GetLayerWeight(1));
    }

    [Fact]
    public void No_grenades_no_throw()
    {
        using var f = new PlayerFixture("map1", 1);
        Prefs.SetInt("grenadesBought", 0);
        f.Spawn();
        Sim.Press(Key.G);
        f.Frame(3);
        Sim.Release(Key.G);
        // With an empty stock the press must not even start the throw, which would show as busy.
        Assert.False(f.Pm.isBusy);
        Assert.Null(f.Pm.lastGrenade);
    }

    [Fact]
    public void Remote_copys_throw_leaves_this_devices_stock_alone()
    {
        using var f = new PlayerFixture("map1", 1);
        Prefs.SetInt("grenadesBought", 3);
        f.Spawn();
        f.Zi.isLocal = false;
        // The broadcast counts only for buttons already queried, so Fire3 is asked for first.
        f.Zi.GetButton("Fire3");
        f.Zi.RPC_updateControls(false, false, false, true, false);
        f.Frame();
        Assert.True(f.Pm.isBusy);
        // The copy's own count drops from 3 to 2, while the stored 3 belongs to this device's
        // player and must stay.
        Assert.Equal(2, f.Pm.grenadeCount);
        Assert.Equal(3, Prefs.GetInt("grenadesBought"));
    }

    [Fact]
    public void A_side_view_sprint_runs_along_the_lane()
    {
        using var f = new PlayerFixture("map1", 0).Spawn();
        var start = f.Pm.animatorObj.Position;
        Sim.Press(Key.D);
        // The run has to be under way first, since sprint does not start from standing.
        f.Frame(30);
        Sim.Press(Key.LeftShift);
        f.Frame(120);
        Assert.Equal("SprintLoop", f.Pm.anim!.GetCurrentStateInfo(0).Name);
        var now = f.Pm.animatorObj.Position;
        Sim.Release(Key.LeftShift);
        Sim.Release(Key.D);
        // X runs along the lane and Z across it: more than 5 forward, at most 1 to either side.
        Assert.True(now.X - start.X > 5f, $"the sprint should carry the body along the lane, moved {now - start}");
        Assert.InRange(now.Z - start.Z, -1f, 1f);
    }

    [Fact]
    public void Sprint_starts_only_while_moving()
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        Sim.Press(Key.LeftShift);
        f.Frame(20);
        Assert.NotEqual("SprintLoop", f.Pm.anim!.GetCurrentStateInfo(0).Name);
        // forbidShoot is reached through the type, not through this character, so a sprint that
        // failed to clear it would affect other shooters too.
        Assert.False(Hordefall.Game.Combat.GunShootingBase.forbidShoot);
        Sim.Release(Key.LeftShift);
        f.Frame();

        Sim.Press(Key.W);
        f.Frame(30);
        Sim.Press(Key.LeftShift);
        f.Frame(30);
        Assert.Equal("SprintLoop", f.Pm.anim.GetCurrentStateInfo(0).Name);
        Assert.True(Hordefall.Game.Combat.GunShootingBase.forbidShoot);
        Assert.True(f.Pm.syncData.sprintDown);
        Sim.Release(Key.LeftShift);
        // W stays down, so the sprint must fall back to running and allow shooting again.
        f.Frame(40);
        Assert.False(Hordefall.Game.Combat.GunShootingBase.forbidShoot);
        Assert.Equal("Locomotion", f.Pm.anim.GetCurrentStateInfo(0).Name);
        Sim.Release(Key.W);
    }

    [Theory]
    [InlineData(1, 100000f)]
    [InlineData(1, -100000f)]
    [InlineData(0, 100000f)]
    public void Pitch_is_cut_to_forty_five_degrees(int sector, float mouseY)
    {
        using var f = new PlayerFixture("map1", sector).Spawn();
        // Far more than the limit in a single frame, so the result shows the cut alone: 100000
        // gives -45 and -100000 gives 45.
        Sim.MoveMouse(new Vector2(0, mouseY));
        f.Frame();
        Assert.Equal(45f, MathF.Abs(f.Pm.rotationY), 3);
        Assert.Equal(-MathF.Sign(mouseY) * 45f, f.Pm.rotationY, 3); // inverted by default
    }

    [Fact]
    public void Falling_off_starts_the_fall_and_landing_ends_it()
    {
        // The ground's top is at y 0, so the character starts 4 above it, and the frames that
        // Spawn runs are enough to begin the fall.
        using var f = new PlayerFixture("map1", 1).Spawn(new Vector3(0, 4, 0));
        Assert.True(f.Pm.isFallingTrig);
        Assert.True(Log.Contains("falling"));
        Assert.True(f.Pm.anim!.GetBool("IsFalling"));
        f.Frame(90);
        Assert.False(f.Pm.isFallingTrig);
        Assert.False(f.Pm.anim.GetBool("IsFalling"));
        Assert.InRange(f.Pm.animatorObj.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Standing_on_the_ground_is_not_falling()
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        f.Frame(30);
        Assert.False(f.Pm.isFallingTrig);
        // The log also covers the frames inside Spawn, so a brief false fall at the start would be
        // caught.
        Assert.False(Log.Contains("falling"));
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(0f, false)]
    public void Hit_reaction_turns_to_the_attacker_and_kicks_back_while_alive(float health, bool kicks)
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        // Stands on the +X side, which is why the facing is compared with UnitX below.
        var zombie = SceneObject.Create("Zombie", new Vector3(3, 0, 0), Quaternion.Identity);
        f.Pm.toGetHit(zombie.Transform, health);
        Assert.True(f.Pm.isBusy);
        Assert.True(f.Pm.anim!.GetBool("IsHit1"));
        f.Frame(32);
        Assert.False(f.Pm.isBusy);
        Assert.False(f.Pm.anim.GetBool("IsHit1"));
        // A dot product above 0.95 means facing the attacker to within about 18 degrees.
        Assert.True(Vector3.Dot(f.Pm.animatorObj.Forward, Vector3.UnitX) > 0.95f);
        f.Frame(2);
        // The kick may be playing or still blending in, so the current and the next state both
        // count. With health 0 neither may be the kick.
        Assert.Equal(kicks, f.Pm.anim.GetCurrentStateInfo(0).Name == "Kick" || f.Pm.anim.GetNextStateInfo(0).Name == "Kick");
    }

    /// <summary>
    /// Makes a solid box whose size goes into the transform's scale, leaving the collider at its
    /// defaults. It is internal because the side-lane tests build their obstacle with it.
    /// </summary>
    internal static SceneObject Box(string name, Vector3 center, Vector3 size, string tag = "Untagged", int layer = 0)
    {
        var o = SceneObject.Create(name, center, Quaternion.Identity);
        o.Transform.LocalScale = size;
        o.Tag = tag;
        o.Layer = layer;
        o.AddComponent<BoxCollider>();
        return o;
    }
}
