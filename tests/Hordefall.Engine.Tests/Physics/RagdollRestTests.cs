using System.Numerics;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

/// <summary>Limp ragdolls that come to rest freeze where they lie and leave the solver; a cap on those that simulate.</summary>
public class RagdollRestTests
{
    static Ragdoll LimpRagdoll(string name, Vector3 at)
    {
        var body = SceneObject.Create(name, at, Quaternion.Identity);
        var skeleton = BoneBuilder.Humanoid(body.Transform);
        var parts = new[]
        {
            new RagdollBodySpec("Hips", RagdollShape.Box, Vector3.Zero, new(0.34f, 0.2f, 0.22f), 12f),
            new RagdollBodySpec("Chest", RagdollShape.Box, new(0, 0.14f, 0), new(0.4f, 0.3f, 0.22f), 15f),
            new RagdollBodySpec("Head", RagdollShape.Sphere, new(0, 0.1f, 0), new(0.12f, 0, 0), 5f),
            new RagdollBodySpec("LeftUpperLeg", RagdollShape.Capsule, new(0, -0.22f, 0), new(0.08f, 0.44f, 0), 7f),
            new RagdollBodySpec("LeftLowerLeg", RagdollShape.Capsule, new(0, -0.21f, 0), new(0.07f, 0.42f, 0), 5f),
        };
        var joints = new[]
        {
            new RagdollJointSpec("Chest", "Hips", false, Vector3.UnitY, 25f, -20f, 20f),
            new RagdollJointSpec("Head", "Chest", false, Vector3.UnitY, 40f, -40f, 40f),
            new RagdollJointSpec("LeftUpperLeg", "Hips", false, Vector3.UnitY, 70f, -20f, 20f),
            new RagdollJointSpec("LeftLowerLeg", "LeftUpperLeg", true, Vector3.UnitX, 0f, 0f, 140f),
        };
        var rag = Ragdoll.Build(skeleton, parts, joints);
        return rag;
    }

    [Fact]
    public void A_limp_ragdoll_freezes_where_it_lies_answers_rays_and_wakes_whole()
    {
        using var host = Host();
        Ground();
        var rag = LimpRagdoll("Body", Vector3.Zero);
        host.Frame(5);
        var world = PhysicsWorld.Of(Scenes.Active)!;
        rag.GoLimp();
        Engine.Physics.Physics.SettleWhenAtRest(rag.Bodies);
        var hips = rag.Bodies[0];
        hips.AddForce(new Vector3(0, 0, 40), ForceMode.Impulse);
        host.Frame(5);
        Assert.Equal(5, world.MovingBodyCount);
        Assert.Equal(1, world.ActiveRagdollCount);

        // Asleep, or lying still past the settle time: within a few seconds either way.
        int frames = 0;
        while (world.ActiveRagdollCount > 0 && frames < 400) { host.Frame(1); frames++; }
        Assert.Equal(0, world.ActiveRagdollCount);
        Assert.True(frames * Clock.FixedStep <= Engine.Physics.Physics.RagdollSettleSeconds + 0.5f, $"froze after {frames} steps");
        Assert.Equal(0, world.MovingBodyCount);
        Assert.Equal(5, world.QueryShapeCount);
        Assert.All(rag.Bodies, b => Assert.True(b.Dormant && b.IsKinematic, $"{b.Name} still simulates"));
        Assert.All(rag.Joints, j => Assert.False(j.Enabled, $"{j.Name}'s joint stays on"));
        Assert.True(hips.Transform.Position.Y < 0.4f, $"froze standing: hips at {hips.Transform.Position.Y}");

        // The pose stays, and rays still find the body.
        var pose = rag.Bodies.Select(b => b.Transform.Position).ToArray();
        host.Frame(60);
        for (int i = 0; i < pose.Length; i++) Assert.Equal(pose[i], rag.Bodies[i].Transform.Position);
        var chest = rag.Bodies[1].Transform.Position;
        Assert.True(Engine.Physics.Physics.Raycast(chest + new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 3f));
        Assert.Contains(rag.Bodies, b => b.SceneObject == hit.SceneObject);

        // Code that wakes one part (a limb torn off) wakes the body whole, and it rests again.
        rag.Bodies[3].IsKinematic = false;
        rag.Bodies[3].Dormant = false;
        Assert.Equal(5, world.MovingBodyCount);
        Assert.Equal(1, world.ActiveRagdollCount);
        Assert.All(rag.Bodies, b => Assert.False(b.Dormant || b.IsKinematic, $"{b.Name} stayed frozen"));
        Assert.All(rag.Joints, j => Assert.True(j.Enabled, $"{j.Name}'s joint stayed off"));
        host.Frame(300);
        Assert.Equal(0, world.ActiveRagdollCount);
        Assert.Equal(0, world.MovingBodyCount);
    }

    sealed class Touches : Component
    {
        public readonly List<string> Others = new();
        protected internal override void OnCollisionEnter(Collision collision) => Others.Add(collision.Collider.Transform.Root.Name);
    }

    [Fact]
    public void Two_limp_ragdolls_pass_through_each_other_but_land_on_the_ground()
    {
        using var host = Host();
        Ground();
        var below = LimpRagdoll("Below", new Vector3(0, 0, 0));
        var above = LimpRagdoll("Above", new Vector3(0, 1.2f, 0));
        var logs = above.Bodies.Select(b => b.SceneObject.AddComponent<Touches>()).ToArray();
        host.Frame(2);
        foreach (var r in new[] { below, above })
        {
            r.GoLimp();
            Engine.Physics.Physics.SettleWhenAtRest(r.Bodies);
        }
        host.Frame(80);
        var touched = logs.SelectMany(l => l.Others).ToList();
        Assert.DoesNotContain("Below", touched);
        Assert.Contains("Ground", touched);
    }

    [Fact]
    public void Past_the_cap_the_oldest_freezes_but_none_in_mid_fall()
    {
        float minimum = Engine.Physics.Physics.RagdollSettleMinimumSeconds;
        int cap = Engine.Physics.Physics.MaxActiveRagdolls;
        try
        {
            Engine.Physics.Physics.MaxActiveRagdolls = 1;
            Engine.Physics.Physics.RagdollSettleMinimumSeconds = 0.3f;
            using var host = Host();
            Ground();
            var rags = new[] { LimpRagdoll("A", new(-4, 20, 0)), LimpRagdoll("B", new(0, 20, 0)), LimpRagdoll("C", new(4, 20, 0)) };
            host.Frame(2);
            var world = PhysicsWorld.Of(Scenes.Active)!;
            foreach (var r in rags)
            {
                r.GoLimp();
                Engine.Physics.Physics.SettleWhenAtRest(r.Bodies);
                host.Frame(5);
            }
            // All three fall through the air: none is old enough for the cap yet.
            Assert.Equal(3, world.ActiveRagdollCount);
            host.Frame(10);
            // A is past the minimum age (and the oldest): it freezes; B follows once it is, C keeps falling.
            Assert.All(rags[0].Bodies, b => Assert.True(b.Dormant, $"A.{b.Name} still simulates"));
            host.Frame(6);
            Assert.All(rags[1].Bodies, b => Assert.True(b.Dormant, $"B.{b.Name} still simulates"));
            Assert.All(rags[2].Bodies, b => Assert.False(b.Dormant, $"C.{b.Name} froze"));
            Assert.Equal(1, world.ActiveRagdollCount);
            Assert.Equal(5, world.MovingBodyCount);
        }
        finally
        {
            Engine.Physics.Physics.MaxActiveRagdolls = cap;
            Engine.Physics.Physics.RagdollSettleMinimumSeconds = minimum;
        }
    }
}
