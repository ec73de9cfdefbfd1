/*
 * Steps particle systems through fixed frames of a TestHost and checks their counts, motion and
 * storage. Each test opens a host first, builds emitters through Make, then advances time with
 * Frame, so expected values follow from frames divided by 60. Emitters that must not emit by
 * themselves turn PlayOnAwake off and are filled with Emit.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The setup goes through AddComponent, so its values already hold when the component wakes:
    /// PlayOnAwake = false keeps it from starting, and a Burst is out before the first frame.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> setup, Vector3? at = null)
    {
        var o = SceneObject.Create("Emitter", at ?? Vector3.Zero, Quaternion.Identity);
        return o.AddComponent(setup);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        using var host = new TestHost(); // 1/60 s frames
        var ps = Make(p => { p.PlayOnAwake = false; p.Lifetime = 0.5f; p.StartSize = 1f; p.EndSize = 0f; p.StartColor = Color.White; p.EndColor = Color.Black; });
        Assert.False(ps.IsPlaying);
        ps.Emit(25);
        Assert.Equal(25, ps.ParticleCount);
        host.Frame(15); // 0.25 s
        Assert.Equal(25, ps.ParticleCount);
        // At 0.25 s of a 0.5 s lifetime, size (1 to 0) and colour (white to black) are both
        // halfway, at 0.5.
        foreach (ref var p in ps.LiveParticles)
        {
            Assert.Equal(0.5f, p.Size, 1);
            Assert.Equal(0.5f, p.Color.r, 1);
        }
        // 15 + 16 frames make 31/60 = 0.517 s, one frame past the lifetime, so rounding in the
        // summed time cannot keep a particle alive.
        host.Frame(16);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Gravity_pulls_and_speed_moves_along_the_cone()
    {
        using var host = new TestHost();
        var ps = Make(p => { p.PlayOnAwake = false; p.Lifetime = 10f; p.StartSpeed = 2f; p.ConeAngle = 0f; p.GravityModifier = 1f; }, new Vector3(0, 5, 0));
        ps.Emit(1);
        host.Frame(60); // 1 s
        var p = ps.LiveParticles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 1);
        Assert.Equal(2f, p.Velocity.Z, 2);
        // The exact fall is 4.905, leaving 0.095. Comparing at zero decimals leaves room for the
        // error of stepping in 1/60 s.
        Assert.Equal(5f - 0.5f * 9.81f, p.Position.Y, 0);
        Assert.Equal(2f, p.Position.Z, 1);
        Assert.Equal(1f, p.Age, 2);
    }

    [Fact]
    public void Play_stop_clear_and_duration()
    {
        using var host = new TestHost();
        var ps = Make(p => { p.EmissionRate = 60f; p.Lifetime = 2f; p.MaxParticles = 50; });
        Assert.True(ps.IsPlaying, "plays on awake");
        host.Frame(30);
        // 30 frames at 60 particles a second give about 30; the range allows for fractions carried
        // between frames.
        Assert.InRange(ps.ParticleCount, 28, 31);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        int before = ps.ParticleCount;
        host.Frame(10);
        // The oldest particles are about 0.67 s old with a 2 s lifetime, so none dies here and a
        // changed count would mean emission went on.
        Assert.Equal(before, ps.ParticleCount);
        Assert.True(ps.IsAlive, "stopped but particles still live");
        ps.Play();
        host.Frame(60);
        // About 30 particles plus 60 new ones would be 90; MaxParticles holds them at 50.
        Assert.Equal(50, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        var once = Make(p => { p.Looping = false; p.Duration = 0.5f; p.EmissionRate = 20f; p.Burst = 5; p.Lifetime = 5f; });
        Assert.Equal(5, once.ParticleCount);
        host.Frame(40);
        Assert.False(once.IsPlaying);
        // The burst of 5 plus 0.5 s at 20 a second gives about 15. The 40 frames last 0.67 s, so
        // emission has ended by itself, while the 5 s lifetime keeps the particles.
        Assert.InRange(once.ParticleCount, 13, 16);
    }

    [Fact]
    public void Kill_moves_the_last_particle_into_the_slot()
    {
        using var host = new TestHost();
        var ps = Make(p => { p.PlayOnAwake = false; p.Lifetime = 5f; p.StartSpeed = 0f; });
        ps.Emit(3);
        // LiveParticles gives access to the stored particles, so this write marks the last one.
        // After Kill(0) the mark shows up in slot 0: order is not kept, and an index held across a
        // Kill may mean another particle.
        ps.LiveParticles[2].Position = new Vector3(7, 7, 7);
        ps.Kill(0);
        Assert.Equal(2, ps.ParticleCount);
        Assert.Equal(new Vector3(7, 7, 7), ps.LiveParticles[0].Position);
        // Two particles remain, so index 2 is now just past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Kill(2));
    }

    [Fact]
    public void Local_particles_follow_the_emitter()
    {
        using var host = new TestHost();
        var ps = Make(p => { p.PlayOnAwake = false; p.Lifetime = 5f; p.StartSpeed = 0f; p.SimulationSpace = ParticleSpace.Local; }, new Vector3(10, 0, 0));
        var world = Make(p => { p.PlayOnAwake = false; p.Lifetime = 5f; p.StartSpeed = 0f; }, new Vector3(10, 0, 0));
        ps.Emit(1);
        world.Emit(1);
        // Local positions are relative to the emitter at x = 10, so a new particle sits at zero;
        // in the default space it holds the world position.
        Assert.Equal(Vector3.Zero, ps.LiveParticles[0].Position);
        Assert.Equal(new Vector3(10, 0, 0), world.LiveParticles[0].Position);
    }
}
