using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Tests.Animation;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Perf;

/// <summary>The per-frame paths of a character allocate nothing once they run: no garbage every frame.</summary>
public class SteadyStateAllocationTests
{
    /// <summary>
    /// The fewest bytes one window of steps allocated, over up to <paramref name="windows"/> windows.
    /// A path that allocates every step allocates in every window; a one-off of the runtime (a method
    /// compiled again at a higher tier while the window runs, which a loaded machine makes late) taints
    /// one window only, so a clean window is the steady state.
    /// </summary>
    static long SteadyBytes(Action window, int windows = 20)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void Walking_mover_allocates_nothing_per_move()
    {
        using var host = Host();
        Ground();
        Box("Wall", new Vector3(0, 1f, 4f), new Vector3(6, 2, 0.5f));
        var o = SceneObject.Create("Body", new Vector3(0, 0.01f, 0), Quaternion.Identity);
        o.Layer = Layers.Player;
        var m = o.AddComponent<CharacterMover>(c => c.SendHitMessages = false);
        host.Frame();

        // Into the wall, so the slide and the step checks all run, then along it.
        void Walk(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                m.Move(new Vector3(i % 2 == 0 ? 0.02f : -0.02f, m.IsGrounded ? -0.01f : -0.05f, 0.05f));
                host.Frame();
            }
        }
        Walk(120);
        long bytes = SteadyBytes(() =>
        {
            for (int i = 0; i < 60; i++) m.Move(new Vector3(0.02f, -0.01f, 0.05f));
        });
        Assert.True(m.Transform.Position.Z > 3f, $"never reached the wall: {m.Transform.Position}");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Animator_with_clip_events_and_an_idle_layer_allocates_nothing_per_update()
    {
        // The event lies beyond the measured window: only its bookkeeping runs, no message is sent.
        var walk = new AnimationClip("walk", 100f, true, (t, p) => ClipKit.Gait(p, t, Vector2.UnitY, 1.3f, 1f, GaitStyle.Walk)) { RootVelocity = new Vector3(0, 0, 1.3f) }
            .AddEvent(0.99f, "Footstep");
        var c = new AnimatorController("alloc").AddFloat("Speed");
        c.AddLayer("Base").AddState("Walk", walk);
        c.AddLayer("Upper", 0f, BoneMask.UpperBody).AddState("Aim", AnimFixture.Hold("aim", 20f));
        using var f = new AnimFixture(c);
        f.Seconds(0.5f);
        long bytes = SteadyBytes(() =>
        {
            for (int i = 0; i < 60; i++) f.Animator.Step(1f / 60f);
        }, windows: 10);
        Assert.True(f.Body.Transform.Position.Z > 0.5f);
        Assert.Equal(0, bytes);
    }
}
