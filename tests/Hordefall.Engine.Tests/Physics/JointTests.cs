/*
 * Tests joints between rigid bodies: a falling ragdoll must keep within its limits, an overloaded
 * joint must break alone and report it, and a joint must cope with its connected body being
 * exchanged or destroyed. BuildRagdoll assembles the humanoid from boxes and CharacterJoints,
 * parent before child, since a child looks up its parent's body to connect to. The tests then step
 * the host and read the joints' state, anchor gaps and, for the ragdoll, the angles of the
 * underlying Jitter2 constraints.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Jitter2.Dynamics.Constraints;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A 12-body humanoid ragdoll standing with its feet at <paramref name="at"/>.</summary>
    internal static List<Rigidbody> BuildRagdoll(Vector3 at, float swing = 30f, float twist = 20f)
    {
        var root = SceneObject.Create("Ragdoll", at, Quaternion.Identity);
        var bodies = new List<Rigidbody>();
        // Adds one box body under its parent and joins it to the parent's body if there is one.
        // Positions are given relative to the feet and shifted by at. The body joins the list that
        // is returned, so the hips, built first, are at index 0.
        Rigidbody Part(string name, Transform parent, Vector3 worldPos, Vector3 size, float mass, Vector3 jointWorld, Vector3 axis)
        {
            var o = new SceneObject(name, parent);
            o.Transform.Position = at + worldPos;
            o.Layer = Layers.Water;
            o.AddComponent<BoxCollider>(c => c.Size = size);
            var rb = o.AddComponent<Rigidbody>(r => r.Mass = mass);
            // The root object has no body, so the hips get no joint and their default joint
            // position goes unused. That is why 12 bodies yield 11 joints.
            var parentBody = parent.SceneObject.GetComponent<Rigidbody>();
            if (parentBody != null)
                o.AddComponent<CharacterJoint>(j =>
                {
                    j.ConnectedBody = parentBody;
                    // The anchor is expressed in the part's own space, so the part must already be
                    // at its final position when the joint point is converted.
                    j.Anchor = o.Transform.InverseTransformPoint(at + jointWorld);
                    j.Axis = axis;
                    j.Swing1Limit = swing;
                    j.Swing2Limit = swing;
                    j.LowTwistLimit = -twist;
                    j.HighTwistLimit = twist;
                });
            bodies.Add(rb);
            return rb;
        }
        var hips = Part("hips", root.Transform, new(0, 1.0f, 0), new(0.36f, 0.18f, 0.22f), 12, default, Vector3.UnitY);
        var belly = Part("lowTorso", hips.Transform, new(0, 1.2f, 0), new(0.3f, 0.2f, 0.2f), 10, new(0, 1.1f, 0), Vector3.UnitY);
        var chest = Part("upTorso", belly.Transform, new(0, 1.45f, 0), new(0.4f, 0.28f, 0.22f), 15, new(0, 1.32f, 0), Vector3.UnitY);
        Part("head", chest.Transform, new(0, 1.72f, 0), new(0.22f, 0.22f, 0.22f), 5, new(0, 1.6f, 0), Vector3.UnitY);
        // Mirrors the limbs, -1 for left and 1 for right. Two arm and two leg parts on each side
        // add eight bodies to the four of the trunk and head.
        foreach (var s in new[] { -1f, 1f })
        {
            // The twist axis runs along the limb, outward for the arms and down for the legs, so
            // twist means rolling about the limb and swing means bending away from it.
            var upper = Part(s < 0 ? "leftShoulder" : "rightShoulder", chest.Transform, new(s * 0.38f, 1.5f, 0), new(0.26f, 0.1f, 0.1f), 2.5f, new(s * 0.24f, 1.5f, 0), new(s, 0, 0));
            Part(s < 0 ? "leftArm" : "rightArm", upper.Transform, new(s * 0.64f, 1.5f, 0), new(0.24f, 0.08f, 0.08f), 1.5f, new(s * 0.51f, 1.5f, 0), new(s, 0, 0));
            var thigh = Part(s < 0 ? "leftUpLeg" : "rightUpLeg", hips.Transform, new(s * 0.1f, 0.68f, 0), new(0.14f, 0.42f, 0.14f), 7, new(s * 0.1f, 0.9f, 0), -Vector3.UnitY);
            Part(s < 0 ? "leftLeg" : "rightLeg", thigh.Transform, new(s * 0.1f, 0.24f, 0), new(0.12f, 0.42f, 0.12f), 5, new(s * 0.1f, 0.46f, 0), -Vector3.UnitY);
        }
        return bodies;
    }

    [Fact]
    public void A_ragdoll_of_twelve_bodies_falls_and_stays_within_its_joint_limits()
    {
        using var host = Host();
        Ground();
        var bodies = BuildRagdoll(new Vector3(0, 0.5f, 0));
        Assert.Equal(12, bodies.Count);
        host.Frame(2);
        bodies[0].AddForce(new Vector3(15, 0, 10), ForceMode.Impulse);
        // The worst values cover the entire fall, the settled ones only the second half from frame
        // 120 on. This allows a short overshoot on landing while still demanding that the pose at
        // rest obeys the limits.
        float worstGap = 0f, worstSwing = 0f, worstTwist = 0f, settledSwing = 0f, settledTwist = 0f;
        var joints = bodies.Select(b => b.GetComponent<CharacterJoint>()).Where(j => j != null).Select(j => j!).ToList();
        Assert.Equal(11, joints.Count);
        for (int i = 0; i < 240; i++)
        {
            host.Frame();
            foreach (var j in joints)
            {
                Assert.True(j.IsBuilt);
                worstGap = MathF.Max(worstGap, j.AnchorError);
                foreach (var p in j.Parts)
                {
                    // Swing is compared as it is, while twist has a sign and needs the absolute
                    // value, because its limit runs from -20 to 20 degrees.
                    if (p is ConeLimit c) { worstSwing = MathF.Max(worstSwing, c.Angle.Degree); if (i >= 120) settledSwing = MathF.Max(settledSwing, c.Angle.Degree); }
                    if (p is TwistAngle t) { worstTwist = MathF.Max(worstTwist, MathF.Abs(t.Angle.Degree)); if (i >= 120) settledTwist = MathF.Max(settledTwist, MathF.Abs(t.Angle.Degree)); }
                }
            }
        }
        var hipsY = bodies[0].Transform.Position.Y;
        // The hips start at 0.5 + 1.0 = 1.5 m, so a height below 0.6 m means the figure really
        // collapsed.
        Assert.True(hipsY < 0.6f, $"fell: hips at {hipsY}");
        Assert.True(bodies.All(b => b.Transform.Position.Y > -0.05f), "nothing sank through the ground");
        Assert.True(worstGap < 0.08f, $"anchor gap {worstGap}");
        // Limits are soft constraints: the landing may push a light limb past them briefly, never far,
        // and once it lies still every joint is back within its limits.
        Assert.True(worstSwing < 30f + 20f, $"swing {worstSwing}");
        Assert.True(worstTwist < 20f + 20f, $"twist {worstTwist}");
        Assert.True(settledSwing < 30f + 2f, $"settled swing {settledSwing}");
        Assert.True(settledTwist < 20f + 2f, $"settled twist {settledTwist}");
    }

    sealed class BreakLog : Component
    {
        public readonly List<float> Breaks = new();
        /// <summary>
        /// Not an override: the engine finds this method by its name and passes the force, so
        /// renaming it would silence the log.
        /// </summary>
        void OnJointBreak(float force) => Breaks.Add(force);
    }

    [Fact]
    public void An_impulse_above_a_joint_break_force_breaks_exactly_that_joint_and_fires_its_callback()
    {
        using var host = Host();
        Engine.Physics.Physics.Gravity = Vector3.Zero;
        try
        {
            // A chain of three 1 kg boxes hanging from a fixed anchor body.
            var anchor = DynamicBox("Anchor", new Vector3(0, 5, 0), 0.3f);
            // Kinematic, so the chain has one fixed end and a pull on the lowest box loads the
            // joints instead of dragging everything along.
            anchor.IsKinematic = true;
            var mid = DynamicBox("Mid", new Vector3(0, 4.5f, 0), 0.3f);
            var end = DynamicBox("End", new Vector3(0, 4f, 0), 0.3f);
            // The anchor is 0.25 m above the box's centre, halfway to the body above. The limit of
            // 5000 is far above the expected load, while the lower joint breaks at 300, so only
            // the lower one may give way.
            var j1 = mid.SceneObject.AddComponent<CharacterJoint>(j => { j.ConnectedBody = anchor; j.Anchor = new Vector3(0, 0.25f, 0); j.BreakForce = 5000f; });
            var j2 = end.SceneObject.AddComponent<CharacterJoint>(j => { j.ConnectedBody = mid; j.Anchor = new Vector3(0, 0.25f, 0); j.BreakForce = 300f; j.BreakTorque = 300f; });
            var log = end.SceneObject.AddComponent<BreakLog>();
            float eventForce = 0f;
            j2.Broken += (_, f) => eventForce = f;
            host.Frame(10);
            Assert.True(j1.IsBuilt && j2.IsBuilt);
            // With gravity off the chain hangs unloaded. A break at this point would come from
            // building the joints, not from the pull.
            Assert.Empty(log.Breaks);

            // 1 kg pulled down at 20 m/s in one step needs about 1000 N at the lower joint.
            end.AddForce(new Vector3(0, -20, 0), ForceMode.VelocityChange);
            host.Frame(3);
            Assert.Single(log.Breaks);
            Assert.True(log.Breaks[0] > 300f);
            // The break is reported twice, through the component callback and through the Broken
            // event, and both must carry the same force.
            Assert.Equal(log.Breaks[0], eventForce);
            Assert.True(j2.IsBroken && j2.IsDestroyed, "the broken joint is removed");
            Assert.False(j1.IsBroken);
            Assert.True(j1.IsBuilt);
            // A gentler push of 3 m/s. Were the joint still acting, the box would be held near y =
            // 4 and could not drop below 3.5.
            end.AddForce(new Vector3(0, -3, 0), ForceMode.VelocityChange);
            host.Frame(30);
            Assert.True(end.Transform.Position.Y < 3.5f, $"the loose piece moves freely: y = {end.Transform.Position.Y}");
            Assert.True(Vector3.Distance(mid.Transform.Position, new Vector3(0, 4.5f, 0)) < 0.3f, "the other joint holds");
        }
        finally { Engine.Physics.Physics.Gravity = new Vector3(0, -9.81f, 0); }
    }

    [Fact]
    public void Connected_body_changes_at_run_time_and_a_destroyed_body_leaves_the_joint_idle()
    {
        using var host = Host();
        var a = DynamicBox("A", new Vector3(0, 5, 0), 0.3f);
        a.IsKinematic = true;
        var b = DynamicBox("B", new Vector3(3, 5, 0), 0.3f);
        b.IsKinematic = true;
        var piece = DynamicBox("Piece", new Vector3(0, 4.6f, 0), 0.3f);
        var joint = piece.SceneObject.AddComponent<ConfigurableJoint>(j => { j.ConnectedBody = a; j.Anchor = new Vector3(0, 0.2f, 0); });
        host.Frame(30);
        Assert.True(Vector3.Distance(piece.Transform.Position, new Vector3(0, 4.6f, 0)) < 0.05f, "locked joint holds the piece");
        // With the angles freed, only the anchor position is still held after the change to the
        // other body.
        joint.SetAngularMotion(JointMotion.Free);
        // Moves the piece to the same place under B that it had under A, 0.4 m below the centre,
        // before reconnecting. The joint to B thus starts from a matching pose and has no 3 m gap
        // to close.
        piece.Transform.Position = new Vector3(3, 4.6f, 0);
        joint.ConnectedBody = b;
        host.Frame(30);
        Assert.True(Vector3.Distance(piece.Transform.Position, new Vector3(3, 4.6f, 0)) < 0.1f, $"re-joined at {piece.Transform.Position}");
        // Only the connected body goes; the piece and its joint component stay. The joint has to
        // let go by itself, after which gravity pulls the piece down, and no error may be logged
        // on the way.
        SceneObject.Destroy(b.SceneObject);
        host.Frame(30);
        Assert.False(joint.IsBuilt);
        Assert.True(piece.Transform.Position.Y < 4f, "falls once its body is gone");
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}
