/*
 * Tests what happens to limp ragdolls after they are handed to SettleWhenAtRest: they freeze into
 * dormant bodies once at rest, wake as a whole when one part is woken, and freeze early when more
 * simulate than the cap allows. A test calls GoLimp first and SettleWhenAtRest next, then runs
 * frames and reads ActiveRagdollCount and MovingBodyCount. The cap and minimum age are static
 * settings, so the test that changes them also restores them.
 */
using System.Numerics;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

/// <summary>Limp ragdolls that come to rest freeze where they lie and leave the solver; a cap on those that simulate.</summary>
public class RagdollRestTests
{
    [Fact]
    public void A_limp_ragdoll_freezes_where_it_lies_answers_rays_and_wakes_whole()
    {
        using var host = Host();
        Ground();
        var rag = FiveBodyRagdoll("Body", Vector3.Zero);
        host.Frame(5);
        var world = PhysicsWorld.Of(Scenes.Active)!;
        rag.GoLimp();
        // From here the world counts this ragdoll as active and watches for it to come to rest.
        Engine.Physics.Physics.SettleWhenAtRest(rag.Bodies);
        var hips = rag.Bodies[0];
        hips.AddForce(new Vector3(0, 0, 40), ForceMode.Impulse);
        host.Frame(5);
        Assert.Equal(5, world.MovingBodyCount);
        Assert.Equal(1, world.ActiveRagdollCount);

        // Asleep, or lying still past the settle time: within a few seconds either way.
        int frames = 0;
        // Stepping one frame at a time gives the exact number of frames until the freeze; the
        // limit of 400 ends the loop if it does not come.
        while (world.ActiveRagdollCount > 0 && frames < 400) { host.Frame(1); frames++; }
        Assert.Equal(0, world.ActiveRagdollCount);
        // Frames times the fixed step gives simulated seconds, held against the settle time with
        // half a second to spare.
        Assert.True(frames * Clock.FixedStep <= Engine.Physics.Physics.RagdollSettleSeconds + 0.5f, $"froze after {frames} steps");
        Assert.Equal(0, world.MovingBodyCount);
        Assert.Equal(5, world.QueryShapeCount);
        Assert.All(rag.Bodies, b => Assert.True(b.Dormant && b.IsKinematic, $"{b.Name} still simulates"));
        Assert.All(rag.Joints, j => Assert.False(j.Enabled, $"{j.Name}'s joint stays on"));
        Assert.True(hips.Transform.Position.Y < 0.4f, $"froze standing: hips at {hips.Transform.Position.Y}");

        // The pose stays, and rays still find the body.
        var pose = rag.Bodies.Select(b => b.Transform.Position).ToArray();
        host.Frame(60);
        // Compared without tolerance: a frozen body must not drift at all over the 60 frames.
        for (int i = 0; i < pose.Length; i++) Assert.Equal(pose[i], rag.Bodies[i].Transform.Position);
        var chest = rag.Bodies[1].Transform.Position;
        // The ray drops from 2 m above the chest and may meet another part lying over it, so a hit
        // on any of the five bodies counts.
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
        /// <summary>
        /// Records the root's name rather than the part's, so contact with any limb of the other
        /// ragdoll reads as "Below".
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision) => Others.Add(collision.Collider.Transform.Root.Name);
    }

    [Fact]
    public void Two_limp_ragdolls_pass_through_each_other_but_land_on_the_ground()
    {
        using var host = Host();
        Ground();
        var below = FiveBodyRagdoll("Below", new Vector3(0, 0, 0));
        var above = FiveBodyRagdoll("Above", new Vector3(0, 1.2f, 0));
        // Only the upper ragdoll listens, which is enough: a contact between the two would appear
        // in its logs.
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
        // Saved before the try so that the finally block can put the static values back even when
        // an assertion fails.
        float minimum = Engine.Physics.Physics.RagdollSettleMinimumSeconds;
        int cap = Engine.Physics.Physics.MaxActiveRagdolls;
        try
        {
            Engine.Physics.Physics.MaxActiveRagdolls = 1;
            Engine.Physics.Physics.RagdollSettleMinimumSeconds = 0.3f;
            // Declared inside the try, so the host is disposed before the finally block restores
            // the settings.
            using var host = Host();
            Ground();
            // A height of 20 m keeps them in the air throughout the test, so a freeze can only
            // come from the cap, and 4 m of spacing keeps them apart.
            var rags = new[] { FiveBodyRagdoll("A", new(-4, 20, 0)), FiveBodyRagdoll("B", new(0, 20, 0)), FiveBodyRagdoll("C", new(4, 20, 0)) };
            host.Frame(2);
            var world = PhysicsWorld.Of(Scenes.Active)!;
            foreach (var r in rags)
            {
                r.GoLimp();
                Engine.Physics.Physics.SettleWhenAtRest(r.Bodies);
                // The five frames after each one stagger the ages: when the loop ends, A has been
                // limp for 15 frames, B for 10 and C for 5.
                host.Frame(5);
            }
            // All three fall through the air: none is old enough for the cap yet.
            Assert.Equal(3, world.ActiveRagdollCount);
            // Ages become 25, 20 and 15 frames for A, B and C.
            host.Frame(10);
            // A is past the minimum age (and the oldest): it freezes; B follows once it is, C keeps falling.
            Assert.All(rags[0].Bodies, b => Assert.True(b.Dormant, $"A.{b.Name} still simulates"));
            host.Frame(6);
            Assert.All(rags[1].Bodies, b => Assert.True(b.Dormant, $"B.{b.Name} still simulates"));
            // C has been limp for 21 frames by now, but with A and B frozen it is the only one
            // active, which the cap of 1 allows.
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
