/*
 * Fires a burst of particles at two boxes and checks which of them hear about it.
 * ParticleCollision is limited to the Water layer, so the part in front is told and the wall
 * behind it is not. Burnable stores the source of each message, which lets the test count messages
 * per burst.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

public class ParticleCollisionTests
{
    sealed class Burnable : Component
    {
        public readonly List<SceneObject> From = new();
        void OnParticleCollision(SceneObject source) => From.Add(source);
    }

    [Fact]
    public void Particles_tell_each_touched_object_once_per_burst_and_only_on_the_mask()
    {
        using var host = Host();
        var part = Box("Part", new Vector3(0, 0, 4), new Vector3(2, 2, 0.5f), Layers.Water);
        var wall = Box("Wall", new Vector3(0, 0, 8), new Vector3(6, 6, 0.5f));
        var burnPart = part.SceneObject.AddComponent<Burnable>();
        var burnWall = wall.SceneObject.AddComponent<Burnable>();
        var flamer = SceneObject.Create("Flamer", Vector3.Zero, Quaternion.Identity);
        var ps = flamer.AddComponent<ParticleSystem>(p =>
        {
            // With no emission rate, the 40 burst particles are the only ones. The narrow cone
            // keeps them within the part's 2 m width at z = 4.
            p.PlayOnAwake = false; p.Looping = false; p.ConeAngle = 2f; p.StartSpeed = 12f; p.Lifetime = 2f;
            p.EmissionRate = 0f; p.Burst = 40; p.Duration = 0.1f;
        });
        flamer.AddComponent<ParticleCollision>(c => c.CollidesWith = Layers.GetMask("Water"));
        host.Frame();
        ps.Play();
        host.Frame(60);
        // Many particles touch the part, but the list holds the flamer once.
        Assert.Equal(new[] { flamer }, burnPart.From);
        Assert.Empty(burnWall.From);          // not on the mask: the flames pass to it untold
        Assert.Equal(0, ps.ParticleCount);     // killed at the part, or died of age

        // A new burst tells it again.
        ps.Play();
        host.Frame(60);
        Assert.Equal(2, burnPart.From.Count);
    }
}
