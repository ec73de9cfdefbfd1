/*
 * Exercises rigid bodies, layers and contacts by building small scenes, stepping the host a set
 * number of frames and comparing positions, velocities or events with what the physics should
 * give. Setters and forces act between frames, and the simulation carries them out during Frame.
 * Gravity and the layer names are static state shared with other tests, so tests that change them
 * put the defaults back. Checks on simulated motion use ranges, because the solver settles close
 * to the ideal value and not exactly on it.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground()
    {
        using var host = Host();
        Ground();
        var box = DynamicBox("Crate", new Vector3(0, 3, 0), 1f, 10f);
        // The box starts tilted so that it lands on an edge or corner and has to topple flat; an
        // upright drop would not test that.
        box.Transform.Rotation = MathUtil.Euler(20, 30, 10);
        host.Frame(300);
        // The centre of a 1 m cube lying flat is 0.5 m above the ground. The range leaves room for
        // slight sinking or a small gap.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.56f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        // Resting flat: one face down.
        var up = Vector3.Transform(Vector3.UnitY, box.Transform.Rotation);
        // Takes the largest component of the box's own up axis. An upright box gives 1, while one
        // still leaning by 20 degrees gives about 0.94 and fails.
        float best = MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z)));
        Assert.True(best > 0.98f, $"tilted: up {up}");
    }

    [Fact]
    public void Forces_impulses_and_velocity_changes_follow_their_modes()
    {
        using var host = Host();
        // Without gravity the velocities come from the applied forces alone. The setting is
        // static, hence the finally block that restores it even when an assertion throws.
        Engine.Physics.Physics.Gravity = Vector3.Zero;
        try
        {
            var a = DynamicSphere("A", new Vector3(-10, 5, 0), 0.5f, 2f);
            var b = DynamicSphere("B", new Vector3(10, 5, 0), 0.5f, 2f);
            host.Frame();
            a.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);          // 4 kg·m/s on 2 kg: 2 m/s
            b.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);  // 3 m/s whatever the mass
            // Velocity is read before another frame runs, so both modes must take effect at once
            // and not at the next step.
            Assert.Equal(2f, a.Velocity.X, 2);
            Assert.Equal(3f, b.Velocity.Z, 2);
            var start = a.Transform.Position;
            host.Frame(60);
            Assert.True(a.Transform.Position.X - start.X > 1.5f, "the transform follows the body");
            a.IsKinematic = true;
            // A kinematic body obeys its transform. If the simulation still owned the position, it
            // would overwrite the 20 within the next five frames.
            a.Transform.Position = new Vector3(0, 20, 0);
            host.Frame(5);
            Assert.Equal(20f, a.Transform.Position.Y, 3);
        }
        finally { Engine.Physics.Physics.Gravity = new Vector3(0, -9.81f, 0); }
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_lifts_them_and_falls_off_with_distance()
    {
        using var host = Host();
        Engine.Physics.Physics.Gravity = Vector3.Zero;
        try
        {
            var near = DynamicSphere("Near", new Vector3(2, 0, 0), 0.25f, 1f);
            var far = DynamicSphere("Far", new Vector3(-4.25f, 0, 0), 0.25f, 1f);
            var outside = DynamicSphere("Outside", new Vector3(0, 0, 9), 0.25f, 1f);
            host.Frame();
            foreach (var rb in new[] { near, far, outside })
                rb.AddExplosionForce(10f, Vector3.Zero, 6f, 1f, ForceMode.Impulse);
            var vn = near.Velocity; var vf = far.Velocity;
            Assert.True(vn.X > 0f && vf.X < 0f, $"pushed away: {vn} {vf}");
            Assert.True(vn.Y > 0f && vf.Y > 0f, "the upward modifier lifts them");
            // The far sphere's surface is 4.25 - 0.25 = 4 m away, giving 10 × (1 - 4/6) = 3.3 m/s
            // against 7.1 m/s for the near one, a ratio just above 2.
            Assert.True(vn.Length() > 2f * vf.Length(), $"falloff: {vn.Length()} vs {vf.Length()}");
            // Linear falloff: the near body's surface is 1.75 m from the blast, 1 - 1.75/6.
            Assert.Equal(10f * (1f - 1.75f / 6f), vn.Length(), 1);
            // Its surface is 8.75 m from the blast, beyond the radius of 6, so it must receive
            // nothing, not even the upward lift.
            Assert.Equal(Vector3.Zero, outside.Velocity);
        }
        finally { Engine.Physics.Physics.Gravity = new Vector3(0, -9.81f, 0); }
    }

    [Fact]
    public void A_body_moved_to_noCollision_stops_colliding_with_the_ground_at_once()
    {
        using var host = Host();
        Ground();
        var box = DynamicBox("Limb", new Vector3(0, 0.5f, 0));
        host.Frame(60);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // The box is already lying on the ground, so the layer change has to end an existing
        // contact as well as prevent new ones.
        box.SceneObject.Layer = Layers.NameToLayer("noCollision");
        host.Frame(30);
        Assert.True(box.Transform.Position.Y < -0.5f, $"fell through: y = {box.Transform.Position.Y}");
        // Back on Default it would land again on something below.
        Assert.False(Layers.Collides(Layers.NoCollision, Layers.Default));
        Assert.True(Layers.Collides(Layers.Water, Layers.Default));
    }

    [Fact]
    public void Layers_have_the_names_content_uses()
    {
        // Layer names are static. Resetting first removes names left by earlier code, and the
        // reset at the end removes "Props" again.
        Layers.Reset();
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, Layers.NameToLayer("Water"));
        foreach (var n in new[] { "Player", "Enemy", "noCollision", "radarTrigger", "Ragdoll", "Limb", "Trigger", "Ground" })
            Assert.True(Layers.NameToLayer(n) > 5, n);
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // An unknown name adds no bit. Its lookup gives -1, which must not be used as a shift
        // count, so the mask holds just Water and Player.
        Assert.Equal((1 << 4) | (1 << Layers.Player), Layers.GetMask("Water", "Player", "Nope"));
        Assert.True(Layers.SetName(20, "Props"));
        Assert.Equal(20, Layers.NameToLayer("Props"));
        Layers.Reset();
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_push_dynamic_ones()
    {
        using var host = Host();
        Ground();
        var ball = DynamicSphere("Ball", new Vector3(0, 0.5f, 0), 0.5f, 1f);
        var pusher = DynamicBox("Pusher", new Vector3(-2, 0.5f, 0), 1f, 50f);
        pusher.IsKinematic = true;
        host.Frame(10);
        for (int i = 0; i < 90; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Frame();
        }
        Assert.True(ball.Transform.Position.X > 1.5f, $"ball at {ball.Transform.Position}");
        // 90 steps of 0.05 m make 4.5 m, so the pusher ends at 2.5. The near-exact match shows
        // that hitting the ball does not hold a kinematic body back.
        Assert.Equal(-2f + 4.5f, pusher.Transform.Position.X, 2);
    }

    /// <summary>
    /// Records the collision callbacks of its object as text, along with details of the latest
    /// enter, so that both sides of one contact can be compared.
    /// </summary>
    sealed class ContactLog : Component
    {
        public readonly List<string> Events = new();
        public float EnterSpeed;
        protected internal override void OnCollisionEnter(Collision c) { Events.Add("enter " + c.SceneObject.Name); EnterSpeed = c.RelativeVelocity.Length(); Points = c.Contacts.Length; Normal = c.Contacts.Length > 0 ? c.Contacts[0].Normal : default; }
        /// <summary>
        /// Stay repeats for as long as the contact lasts. Consecutive repeats are folded into one
        /// entry, so enter, stay, stay, stay is logged as "enter", "stay" and the list does not
        /// depend on the number of frames.
        /// </summary>
        protected internal override void OnCollisionStay(Collision c) { if (Events.Count == 0 || Events[^1] != "stay " + c.SceneObject.Name) Events.Add("stay " + c.SceneObject.Name); }
        protected internal override void OnCollisionExit(Collision c) => Events.Add("exit " + c.SceneObject.Name);
        public int Points;
        /// <summary>
        /// Normal of the first contact point. It points toward the object that receives the
        /// callback, so the crate sees it pointing up and the ground sees the same contact pointing
        /// down.
        /// </summary>
        public Vector3 Normal;
    }

    [Fact]
    public void Contacts_report_enter_stay_and_exit_with_relative_velocity_and_points()
    {
        using var host = Host();
        var ground = Ground();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var box = DynamicBox("Crate", new Vector3(0, 2, 0));
        var log = box.SceneObject.AddComponent<ContactLog>();
        host.Frame(120);
        Assert.Equal(new[] { "enter Ground", "stay Ground" }, log.Events);
        Assert.Equal(new[] { "enter Crate", "stay Crate" }, groundLog.Events);
        // A free fall of 1.5 m ends at √(2 × 9.81 × 1.5), about 5.4 m/s, which lies inside the
        // range.
        Assert.InRange(log.EnterSpeed, 4f, 7f);   // fell about 1.5 m
        Assert.True(log.Points > 0);
        Assert.True(log.Normal.Y > 0.9f, $"normal toward the box: {log.Normal}");
        Assert.True(groundLog.Normal.Y < -0.9f, $"normal toward the ground: {groundLog.Normal}");
        // At 10 m/s upward the crate is still in the air 20 frames later, so exit is the last
        // event and no second enter follows.
        box.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        host.Frame(20);
        Assert.Equal("exit Ground", log.Events[^1]);
        Assert.Equal("exit Crate", groundLog.Events[^1]);
    }

    [Fact]
    public void Colliders_of_an_object_that_survives_a_scene_load_join_the_next_scene()
    {
        using var host = Host();
        Scenes.Register("next", _ => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)));
        var keeper = Box("Keeper", new Vector3(0, 0, 5), Vector3.One);
        keeper.SceneObject.SurvivesSceneLoad = true;
        // Stands on the same ray as the keeper but nearer. If its collider outlived the scene, the
        // ray below would hit it first.
        Box("Gone", new Vector3(0, 0, 3), Vector3.One);
        host.Frame();
        Scenes.LoadNow("next");
        host.Frame(2);
        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(keeper, hit.Collider);
        // Looks down at the new floor, whose top is at y = 0, to show that colliders built by the
        // scene and carried colliders share one physics world.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out hit, 5f));
        Assert.Equal("Floor", hit.SceneObject.Name);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_body_carried_through_two_scene_loads_falls_onto_the_last_scene_floor()
    {
        using var host = Host();
        Scenes.Register("first", _ => Box("Floor1", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)));
        Scenes.Register("second", _ => Box("Floor2", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)));
        var crate = DynamicBox("Crate", new Vector3(0, 3, 0), 0.5f);
        crate.SceneObject.SurvivesSceneLoad = true;
        host.Frame();
        Scenes.LoadNow("first");
        host.Frame();
        Scenes.LoadNow("second");
        // No frame has run since the second load, so the crate must already belong to the new
        // scene's world, and exactly once: a count of 0 would mean it was lost, 2 that it was
        // added twice.
        var world = PhysicsWorld.Of(Scenes.Active);
        Assert.NotNull(world);
        Assert.Equal(1, world.MovingBodyCount);
        host.Frame(120);
        // The centre of a 0.5 m cube at rest is 0.25 m above the floor.
        Assert.InRange(crate.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_kinematic_body_made_dynamic_falls_as_a_ragdoll_part_does()
    {
        using var host = Host();
        Ground();
        var part = DynamicBox("Part", new Vector3(0, 2, 0), 0.3f, 3f);
        part.IsKinematic = true;
        host.Frame(30);
        // Gravity is on, so staying at 2 m shows that a kinematic body ignores it.
        Assert.Equal(2f, part.Transform.Position.Y, 3);
        part.IsKinematic = false;
        host.Frame(90);
        Assert.InRange(part.Transform.Position.Y, 0.1f, 0.2f);
        part.Sleep();
        host.Frame(2);
        Assert.True(part.IsSleeping);
        part.WakeUp();
        // The part lies still, but two frames are too few for it to fall asleep again on its own.
        host.Frame(2);
        Assert.False(part.IsSleeping);
    }
}
