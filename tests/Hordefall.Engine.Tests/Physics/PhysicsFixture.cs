/*
 * Builds the hosts, colliders, bodies and ragdolls that the physics tests start from. Host comes
 * first, since it resets global physics settings before a scene is filled; the builders then
 * create objects in the active scene and return the component a test works with. Ground goes
 * through Box, and bodies get their collider before their Rigidbody.
 */
using System.Numerics;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Physics;

/// <summary>Small scene builders the physics tests share.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Layers and QueriesHitTriggers are static and outlive a test, so they are reset here to keep
    /// one test's settings out of the next. The caller disposes the host.
    /// </summary>
    public static TestHost Host()
    {
        Layers.Reset();
        Engine.Physics.Physics.QueriesHitTriggers = false;
        return new TestHost();
    }

    /// <summary>
    /// Adds no Rigidbody, so the box stays put. The size is the full edge length, and a null
    /// rotation means none.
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

    /// <summary>A five-body ragdoll (hips, chest, head, one leg) on a humanoid skeleton at <paramref name="at"/>.</summary>
    public static Ragdoll FiveBodyRagdoll(string name, Vector3 at)
    {
        var body = SceneObject.Create(name, at, Quaternion.Identity);
        var skeleton = BoneBuilder.Humanoid(body.Transform);
        // The order matters to tests that index Bodies: 0 is the hips, 1 the chest, 3 the upper
        // leg. Size components a shape has no use for are left at zero, as in the sphere's Y and
        // Z.
        var parts = new[]
        {
            new RagdollBodySpec("Hips", RagdollShape.Box, Vector3.Zero, new(0.34f, 0.2f, 0.22f), 12f),
            new RagdollBodySpec("Chest", RagdollShape.Box, new(0, 0.14f, 0), new(0.4f, 0.3f, 0.22f), 15f),
            new RagdollBodySpec("Head", RagdollShape.Sphere, new(0, 0.1f, 0), new(0.12f, 0, 0), 5f),
            new RagdollBodySpec("LeftUpperLeg", RagdollShape.Capsule, new(0, -0.22f, 0), new(0.08f, 0.44f, 0), 7f),
            new RagdollBodySpec("LeftLowerLeg", RagdollShape.Capsule, new(0, -0.21f, 0), new(0.07f, 0.42f, 0), 5f),
        };
        // Four joints tie five bodies into one tree rooted at the hips: head to chest to hips, and
        // lower leg to upper leg to hips. The names must match those of the parts above.
        var joints = new[]
        {
            new RagdollJointSpec("Chest", "Hips", false, Vector3.UnitY, 25f, -20f, 20f),
            new RagdollJointSpec("Head", "Chest", false, Vector3.UnitY, 40f, -40f, 40f),
            new RagdollJointSpec("LeftUpperLeg", "Hips", false, Vector3.UnitY, 70f, -20f, 20f),
            new RagdollJointSpec("LeftLowerLeg", "LeftUpperLeg", true, Vector3.UnitX, 0f, 0f, 140f),
        };
        return Ragdoll.Build(skeleton, parts, joints);
    }
}
