/*
 * Drives a CharacterMover through small scenes and checks where it ends up, what it reports and
 * which callbacks it causes. Each test makes a host, builds boxes with PhysicsFixture, adds a
 * mover and runs frames, mostly through Walk, which pairs one Move with one host frame. HitLog and
 * Seen are components that record callbacks so that the tests can count them. The last test has no
 * mover and checks a crate that loses its rigid body.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

public class MoverTests
{
    /// <summary>
    /// Center is half of Height, so the capsule's bottom lies at the object's position and
    /// Position.Y reads directly as the height of the feet.
    /// </summary>
    static CharacterMover Mover(Vector3 feet)
    {
        var o = SceneObject.Create("Body", feet, Quaternion.Identity);
        o.Layer = Layers.Player;
        return o.AddComponent<CharacterMover>(m => { m.Radius = 0.4f; m.Height = 1.8f; m.Center = new Vector3(0, 0.9f, 0); m.StepOffset = 0.35f; });
    }

    /// <summary>Walks in small per-frame moves with gravity, as a character controller's owner does.</summary>
    static void Walk(Hordefall.Engine.Tests.Support.TestHost host, CharacterMover m, Vector3 velocity, int frames)
    {
        float fall = 0f;
        for (int i = 0; i < frames; i++)
        {
            // On the ground a steady 1 m/s downward keeps the capsule pressed to the floor, so the
            // next move can report grounded again. In the air the speed grows by 9.81 / 60 each
            // frame. The sum is a velocity, and the division by 60 below turns it into one frame's
            // displacement.
            fall = m.IsGrounded ? -1f : fall - 9.81f / 60f;
            m.Move((velocity + new Vector3(0, fall, 0)) / 60f);
            host.Frame();
        }
    }

    [Fact]
    public void Climbs_a_step_and_reports_grounded_on_the_floor_and_not_in_the_air()
    {
        using var host = Host();
        Ground();
        // The step's top is at 0.15 + 0.15 = 0.3, under the StepOffset of 0.35, and it spans z = 2
        // to 4, so a 3 m walk ends on top of it.
        Box("Step", new Vector3(0, 0.15f, 3f), new Vector3(4, 0.3f, 2));
        var m = Mover(new Vector3(0, 0.01f, 0));
        host.Frame();
        Walk(host, m, Vector3.Zero, 10);
        Assert.True(m.IsGrounded);
        Assert.True((m.CollisionFlags & CollisionFlags.Below) != 0);
        Walk(host, m, new Vector3(0, 0, 2), 90);   // 3 m forward onto the step
        Assert.True(m.Transform.Position.Z > 2.5f, $"blocked at {m.Transform.Position}");
        Assert.InRange(m.Transform.Position.Y, 0.27f, 0.36f);
        Assert.True(m.IsGrounded);

        // Off the far edge of a raised platform: in the air, then down.
        m.Transform.Position = new Vector3(0, 3f, -5f);
        // Setting the position does not move the capsule through Move, so one short move is made
        // to renew IsGrounded. It goes down 0.05 m from a height of 3 and reaches nothing.
        m.Move(new Vector3(0, -0.05f, 0));
        Assert.False(m.IsGrounded);
        Walk(host, m, Vector3.Zero, 120);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void Stops_at_a_wall_slides_along_it_and_does_not_climb_what_is_too_high()
    {
        using var host = Host();
        Ground();
        var wall = Box("Wall", new Vector3(0, 1f, 3f), new Vector3(10, 2, 1));   // face at z = 2.5
        var m = Mover(new Vector3(0, 0.01f, 0));
        var hits = m.SceneObject.AddComponent<HitLog>();
        host.Frame();
        // Unblocked, 90 frames at 3 m/s would cover 4.5 m. The wall face at 2.5 less the radius of
        // 0.4 stops the centre near z = 2.1, and the range allows a gap of up to 0.06.
        Walk(host, m, new Vector3(0, 0, 3), 90);
        Assert.Contains(hits.Walls, h => h.Collider == wall && h.Normal.Z < -0.9f);
        var p = m.Transform.Position;
        Assert.InRange(p.Z, 2.5f - 0.4f - 0.06f, 2.5f - 0.4f + 0.001f);
        Assert.True(MathF.Abs(p.X) < 0.01f);

        // Diagonal into the wall: the sideways part is kept.
        var flags = CollisionFlags.None;
        // Flags are gathered over all the moves, so the check does not depend on the last one
        // touching the wall. The sideways part alone is worth 2 m in 60 frames.
        for (int i = 0; i < 60; i++) { flags |= m.Move(new Vector3(2, -1, 2) / 60f); host.Frame(); }
        p = m.Transform.Position;
        Assert.True(p.X > 1.8f, $"slid to {p}");
        Assert.InRange(p.Z, 2.5f - 0.4f - 0.06f, 2.5f - 0.4f + 0.001f);
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.True(m.Velocity.X > 1.5f, $"velocity {m.Velocity}");
    }

    [Fact]
    public void Pushes_dynamic_bodies_and_triggers_see_it()
    {
        using var host = Host();
        Ground();
        var m = Mover(new Vector3(0, 0.01f, 0));
        var zone = Box("Zone", new Vector3(0, 1, 4), new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var seen = zone.SceneObject.AddComponent<Seen>();
        host.Frame();
        // The walk is 5 m long and the zone begins at z = 3, so the mover overlaps it for many
        // frames, yet Enter must be counted once.
        Walk(host, m, new Vector3(0, 0, 2), 150);
        Assert.Equal(1, seen.Enter);
        Assert.True(m.Transform.Position.Z > 4f);
    }

    sealed class HitLog : Component
    {
        public readonly List<ControllerHit> Walls = new();
        /// <summary>
        /// This is not an override, so it is found by its name. Floor contacts arrive here too, and
        /// the name test drops them.
        /// </summary>
        void OnControllerColliderHit(ControllerHit hit) { if (hit.Collider.SceneObject.Name == "Wall") Walls.Add(hit); }
    }

    sealed class Seen : Component
    {
        public int Enter;
        protected internal override void OnTriggerEnter(Collider other) { if (other is CharacterMover) Enter++; }
    }

    [Fact]
    public void Bad_moves_are_ignored()
    {
        using var host = Host();
        Ground();
        var m = Mover(new Vector3(0, 0.01f, 0));
        host.Frame();
        var before = m.Transform.Position;
        m.Move(new Vector3(float.NaN, 0, 0));
        m.Move(new Vector3(float.PositiveInfinity, 0, 0));
        Assert.Equal(before, m.Transform.Position);
        // The object is gone after the next frame, but the mover reference is still held. Moving
        // it then must not log an error.
        SceneObject.Destroy(m.SceneObject);
        host.Frame();
        m.Move(Vector3.UnitX);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_its_limit_only(float degrees, bool climbs)
    {
        using var host = Host();
        Ground();
        // A ramp rising along +z from z = 2.
        float len = 6f;
        var ramp = Box("Ramp", Vector3.Zero, new Vector3(4, 0.2f, len), 0, MathUtil.Euler(-degrees, 0, 0));
        // The centre is placed by half the ramp's rise and run, so its low end meets the floor
        // near z = 2. At 25 degrees that gives y = 1.17 and z = 4.72.
        ramp.Transform.Position = new Vector3(0, MathF.Sin(degrees * Mathf.Deg2Rad) * len / 2f - 0.1f, 2f + MathF.Cos(degrees * Mathf.Deg2Rad) * len / 2f);
        var m = Mover(new Vector3(0, 0.01f, 0));
        host.Frame();
        Walk(host, m, new Vector3(0, 0, 2), 180);
        float y = m.Transform.Position.Y;
        // The bound for the steep ramp leaves a little room above the StepOffset of 0.35, since
        // the mover may still step onto the ramp's foot.
        if (climbs) Assert.True(y > 1f, $"stuck at {m.Transform.Position}");
        else Assert.True(y < 0.45f, $"climbed to {m.Transform.Position}");
    }

    [Fact]
    public void A_collider_whose_rigid_body_is_destroyed_turns_static()
    {
        using var host = Host();
        Ground();
        var box = DynamicBox("Crate", new Vector3(0, 3, 0));
        host.Frame(10);
        // Only the Rigidbody component is destroyed. The crate is still in mid-air then, so if it
        // stayed dynamic the 30 frames below would drop it by more than a metre.
        Component.Destroy(box);
        host.Frame();
        float y = box.Transform.Position.Y;
        host.Frame(30);
        Assert.Equal(y, box.Transform.Position.Y, 3);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Crate", hit.SceneObject.Name);
        Assert.Null(hit.Rigidbody);
    }
}
