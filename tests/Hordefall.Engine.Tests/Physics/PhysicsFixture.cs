/*
 * Builds the host and the simple bodies that the physics tests are made of. A test calls Host
 * first, then the builders, then runs frames. A collider alone makes static scenery, and adding a
 * Rigidbody makes it dynamic.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Physics;

/// <summary>Small scene builders the physics tests share.</summary>
internal static class PhysicsFixture
{
    public static TestHost Host()
    {
        // Layers and the trigger query flag are static, so they are set back before each host.
        // Otherwise one test's layer matrix would carry over into the next.
        Layers.Reset();
        Engine.Physics.Physics.QueriesHitTriggers = false;
        return new TestHost();
    }

    /// <summary>
    /// Size is the full extent: 2 at the origin reaches from -1 to 1. The collider is returned so
    /// that tests can make it a trigger or compare it with a hit.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var o = SceneObject.Create(name, position, rotation ?? Quaternion.Identity);
        o.Layer = layer;
        return o.AddComponent<BoxCollider>(c => c.Size = size);
    }

    /// <summary>A 40 x 1 x 40 m floor whose top is at y = 0.</summary>
    public static BoxCollider Ground(int layer = 0) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer);

    public static Rigidbody DynamicBox(string name, Vector3 position, float size = 1f, float mass = 1f, int layer = 0)
    {
        var o = SceneObject.Create(name, position, Quaternion.Identity);
        o.Layer = layer;
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
        return o.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    public static Rigidbody DynamicSphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = SceneObject.Create(name, position, Quaternion.Identity);
        o.AddComponent<SphereCollider>(c => c.Radius = radius);
        return o.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    /// <summary>Runs physics steps (one frame = one step with the headless host's frame time).</summary>
    public static void Steps(TestHost host, int frames) => host.Frame(frames);
}
