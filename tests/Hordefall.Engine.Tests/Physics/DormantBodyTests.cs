/*
 * Tests that a kinematic body marked Dormant is answered by rays, sweeps and overlaps at its
 * transform's current position, yet does not count as a moving body. DormantPart builds the
 * single-part case; the ragdoll case uses FiveBodyRagdoll from the shared fixture. A test opens a
 * host, builds its scene, and runs frames so that the physics world exists before PhysicsWorld.Of
 * is asked for it. The world's MovingBodyCount, QueryShapeCount and PooledBodyCount then show
 * which side a body is on as its flags change.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

/// <summary>Dormant bodies: shapes that follow their bones for every query, at no cost to the simulation; ragdolls that wake from them.</summary>
public class DormantBodyTests
{
    sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// Hangs the capsule 1 m above its root, so a root at (0, 0, 5) puts the capsule's centre at
    /// (0, 1, 5). The part sits on layer 4, which the mask check relies on. Both objects are
    /// returned because tests move the root but switch the flags on the body.
    /// </summary>
    static (Rigidbody Body, SceneObject Root) DormantPart(string name, Vector3 at)
    {
        var root = SceneObject.Create(name + "Root", at, Quaternion.Identity);
        root.AddComponent<HitShapeGroup>(g => { g.Center = Vector3.Zero; g.Radius = 1.5f; });
        var part = new SceneObject(name, root.Transform) { Layer = 4 };
        part.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        part.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 1f; });
        var rb = part.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Dormant = true; });
        return (rb, root);
    }

    [Fact]
    public void Dormant_shapes_follow_their_transform_for_every_query_and_cost_no_body()
    {
        using var host = Host();
        Ground();
        var (rb, root) = DormantPart("arm", new Vector3(0f, 0f, 5f));
        host.Frame(3);
        var world = PhysicsWorld.Of(Scenes.Active)!;
        Assert.Equal(0, world.MovingBodyCount);
        Assert.Equal(1, world.QueryShapeCount);

        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("arm", hit.SceneObject.Name);
        // The capsule's axis is at z = 5 and its radius is 0.2, so a ray along +z from z = 0
        // enters it at 5 - 0.2 = 4.8.
        Assert.Equal(4.8f, hit.Distance, 2);
        Assert.Contains(Engine.Physics.Physics.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f), h => h.SceneObject.Name == "arm");
        // The sphere reaches z = 4.7 + 0.2 = 4.9, just past the capsule's front at 4.8.
        Assert.Contains(Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 1f, 4.7f), 0.2f), c => c.Name == "arm");
        Assert.True(Engine.Physics.Physics.SphereCast(new Vector3(0f, 1f, 0f), 0.3f, Vector3.UnitZ, out var sweep, 20f));
        Assert.Equal("arm", sweep.SceneObject.Name);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 20f, ~(1 << 4)), "the mask leaves the part out");

        // The shape goes where its transform goes, without a physics step.
        root.Transform.Position = new Vector3(3f, 0f, 5f);
        // The ray may hit something else or nothing; only a hit on the arm at its old place, x =
        // 0, fails the test.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit, 20f) && hit.SceneObject.Name == "arm");
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(3f, 1f, 0f), Vector3.UnitZ, out hit, 20f));
        Assert.Equal("arm", hit.SceneObject.Name);

        // A nearer solid collider still wins; a farther one loses.
        Box("Wall", new Vector3(3f, 1f, 2f), new Vector3(1f, 2f, 0.2f));
        // The wall is 0.2 thick around z = 2, so its near face at 1.9 comes before the arm's at
        // 4.8.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(3f, 1f, 0f), Vector3.UnitZ, out hit, 20f));
        Assert.Equal("Wall", hit.SceneObject.Name);

        // Waking makes it a dynamic body (taken from the pool) that falls.
        world.WarmBodyPool(4);
        int pooled = world.PooledBodyCount;
        // Both flags have to go: one that is awake but still kinematic would not fall under
        // gravity. The counts are checked before another frame runs, so the switch must take
        // effect at once.
        rb.IsKinematic = false;
        rb.Dormant = false;
        Assert.Equal(0, world.QueryShapeCount);
        Assert.Equal(1, world.MovingBodyCount);
        Assert.Equal(pooled - 1, world.PooledBodyCount);
        float y = rb.Transform.Position.Y;
        host.Frame(40);
        Assert.True(rb.Transform.Position.Y < y - 0.3f, $"fell from {y} to {rb.Transform.Position.Y}");

        // Dormant again: out of the simulation, back in the queries, the body returned to the pool.
        rb.IsKinematic = true;
        rb.Dormant = true;
        Assert.Equal(0, world.MovingBodyCount);
        Assert.Equal(1, world.QueryShapeCount);
        Assert.Equal(pooled, world.PooledBodyCount);
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_and_leaves_the_solver_alone()
    {
        using var host = Host();
        Ground();
        var b = DynamicBox("crate", new Vector3(0, 1, 0), 0.5f, 2f);
        b.Drag = 0.1f;
        b.AngularDrag = 0.5f;
        // 300 frames leave time for the short drop, from a centre at y = 1 to a resting height of
        // 0.25, and for the motion to die down.
        host.Frame(300);
        Assert.True(b.IsSleeping, $"still awake at v {b.Velocity} w {b.AngularVelocity}");
    }

    [Fact]
    public void A_trigger_meets_a_dormant_shape_when_the_shape_moves_into_it()
    {
        using var host = Host();
        var (_, root) = DormantPart("shin", new Vector3(0f, 0f, 6f));
        var trigger = SceneObject.Create("Kick", new Vector3(0f, 1f, 0f), Quaternion.Identity);
        trigger.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
        var log = trigger.AddComponent<TriggerLog>();
        host.Frame(3);
        Assert.Empty(log.Events);
        // The capsule's axis is now 0.2 from the trigger's centre, well inside the summed radii of
        // 0.3 + 0.2 = 0.5. At z = 6 the two are far apart, which is why the log is empty before
        // this move.
        root.Transform.Position = new Vector3(0f, 0f, 0.2f);
        host.Frame(3);
        Assert.Equal(["enter shin"], log.Events);
        root.Transform.Position = new Vector3(0f, 0f, 6f);
        host.Frame(3);
        // The full list is compared, so a repeated enter while the shape stays inside would fail
        // as well.
        Assert.Equal(["enter shin", "exit shin"], log.Events);
    }

    [Fact]
    public void A_ragdoll_is_dormant_while_animated_and_falls_in_one_piece_when_limp()
    {
        using var host = Host();
        Ground();
        var rag = FiveBodyRagdoll("Body", Vector3.Zero);
        host.Frame(10);
        var world = PhysicsWorld.Of(Scenes.Active)!;
        Assert.Equal(0, world.MovingBodyCount);
        Assert.Equal(5, world.QueryShapeCount);
        // Dormant parts are posed by their bones, so no joint is built in the solver until the
        // ragdoll goes limp.
        Assert.All(rag.Joints, j => Assert.False(j.IsBuilt));
        var hips = rag.Bodies[0];
        float standing = hips.Transform.Position.Y;
        Assert.True(standing > 0.6f, $"hips at {standing}");

        rag.GoLimp();
        // The push along +z topples the figure, so that it does not merely sink or balance where
        // it stood.
        hips.AddForce(new Vector3(0, 0, 40), ForceMode.Impulse);
        host.Frame(300);
        // The parts still count as moving after 300 frames because this ragdoll was not handed to
        // SettleWhenAtRest; here only Freeze takes them out.
        Assert.Equal(5, world.MovingBodyCount);
        Assert.True(hips.Transform.Position.Y < 0.4f, $"fell: hips at {hips.Transform.Position.Y}");
        foreach (var b in rag.Bodies)
        {
            Assert.True(b.Transform.Position.Y > -0.1f, $"{b.Name} sank to {b.Transform.Position.Y}");
            // The distance bound catches a ragdoll whose parts fly apart, while AnchorError below
            // measures the gap at the joints themselves.
            Assert.True(Vector3.Distance(b.Transform.Position, hips.Transform.Position) < 1.3f, $"{b.Name} came apart");
        }
        foreach (var j in rag.Joints) Assert.True(j.AnchorError < 0.05f, $"{j.Name} gap {j.AnchorError}");

        rag.Freeze(dormant: true);
        Assert.Equal(0, world.MovingBodyCount);
        Assert.Equal(5, world.QueryShapeCount);
    }
}
