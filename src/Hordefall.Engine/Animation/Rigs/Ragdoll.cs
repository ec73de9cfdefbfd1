using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Engine.Animation.Rigs;

/// <summary>Shape of one ragdoll body's collider.</summary>
public enum RagdollShape { Sphere, Box, Capsule }

/// <summary>
/// One body of a ragdoll, on the bone of that name. <see cref="Size"/>: a sphere's radius in X; a
/// box's full size; a capsule's radius in X and total height in Y, along <see cref="Direction"/>
/// (0 = X, 1 = Y, 2 = Z). <see cref="Center"/> is in the bone's local space.
/// </summary>
public sealed record RagdollBodySpec(string Bone, RagdollShape Shape, Vector3 Center, Vector3 Size, float Mass, int Direction = 1);

/// <summary>
/// A joint from the child bone's body to its parent's. A ball joint swings up to <see cref="Swing"/>
/// degrees about the child's <see cref="Axis"/> and twists from <see cref="Low"/> to <see cref="High"/>;
/// a hinge turns about <see cref="Axis"/> from <see cref="Low"/> to <see cref="High"/>.
/// </summary>
public sealed record RagdollJointSpec(string Child, string Parent, bool Hinge, Vector3 Axis, float Swing, float Low, float High)
{
    /// <summary>Force (N) and torque (N·m) that break the joint; infinite by default.</summary>
    public float BreakForce { get; init; } = float.PositiveInfinity;
    public float BreakTorque { get; init; } = float.PositiveInfinity;
}

/// <summary>
/// The bodies and joints of a ragdoll on a skeleton. While the body is animated its rigid bodies are
/// dormant (kinematic, no simulation: their colliders are query-only shapes that follow the bones) and
/// its joints are off, so a crowd of animated bodies costs the physics world nothing per step;
/// <see cref="GoLimp"/> turns bodies and joints on, and <see cref="Freeze"/> stops them again.
/// </summary>
public sealed class Ragdoll
{
    readonly Rigidbody[] bodies;
    readonly Collider[] colliders;
    readonly Joint[] joints;

    Ragdoll(Rigidbody[] bodies, Collider[] colliders, Joint[] joints)
    {
        this.bodies = bodies;
        this.colliders = colliders;
        this.joints = joints;
    }

    /// <summary>The bodies in the order of the part list they were built from.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<Joint> Joints => joints;
    public bool IsLimp { get; private set; }

    /// <summary>
    /// Builds the bodies (dormant, kinematic, gravity on) and the joints (disabled) on the bones of
    /// <paramref name="skeleton"/>. Contacts between the ragdoll's own bodies are off. A bone that is
    /// missing is an error: the rig and its part list must agree.
    /// </summary>
    public static Ragdoll Build(Skeleton skeleton, IReadOnlyList<RagdollBodySpec> parts, IReadOnlyList<RagdollJointSpec> jointSpecs,
        float massScale = 1f, float sizeScale = 1f)
    {
        var bodies = new Rigidbody[parts.Count];
        var colliders = new Collider[parts.Count];
        var byBone = new Dictionary<string, Rigidbody>(StringComparer.Ordinal);
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var bone = skeleton.FindBone(part.Bone) ?? throw new InvalidOperationException($"Ragdoll bone \"{part.Bone}\" missing.");
            var o = bone.SceneObject;
            float s = sizeScale;
            colliders[i] = part.Shape switch
            {
                RagdollShape.Sphere => o.AddComponent<SphereCollider>(c => { c.Radius = part.Size.X * s; c.Center = part.Center * s; }),
                RagdollShape.Box => o.AddComponent<BoxCollider>(c => { c.Size = part.Size * s; c.Center = part.Center * s; }),
                _ => o.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = part.Size.X * s;
                    c.Height = MathF.Max(part.Size.Y, part.Size.X * 2f) * s;
                    c.Center = part.Center * s;
                    c.Direction = part.Direction;
                }),
            };
            bodies[i] = o.AddComponent<Rigidbody>(b =>
            {
                b.Mass = part.Mass * massScale;
                b.IsKinematic = true;
                b.UseGravity = true;
                b.Dormant = true;
                b.SleepVelocity = 0.4f;
                b.SleepAngularVelocity = 2.5f;
            });
            byBone[part.Bone] = bodies[i];
        }
        for (int i = 0; i < colliders.Length; i++)
            for (int j = i + 1; j < colliders.Length; j++) Physics.Physics.IgnoreCollision(colliders[i], colliders[j]);

        var joints = new Joint[jointSpecs.Count];
        for (int i = 0; i < jointSpecs.Count; i++)
        {
            var js = jointSpecs[i];
            if (!byBone.TryGetValue(js.Child, out var child) || !byBone.TryGetValue(js.Parent, out var parent))
                throw new InvalidOperationException($"Ragdoll joint {js.Child} to {js.Parent}: no body on one of the bones.");
            var o = child.SceneObject;
            joints[i] = js.Hinge
                ? o.AddComponent<HingeJoint>(j =>
                {
                    j.Enabled = false;
                    j.ConnectedBody = parent;
                    j.Axis = js.Axis;
                    j.MinAngle = js.Low;
                    j.MaxAngle = js.High;
                    j.BreakForce = js.BreakForce;
                    j.BreakTorque = js.BreakTorque;
                })
                : o.AddComponent<CharacterJoint>(j =>
                {
                    j.Enabled = false;
                    j.ConnectedBody = parent;
                    j.Axis = js.Axis;
                    j.Swing1Limit = js.Swing;
                    j.Swing2Limit = js.Swing;
                    j.LowTwistLimit = js.Low;
                    j.HighTwistLimit = js.High;
                    j.BreakForce = js.BreakForce;
                    j.BreakTorque = js.BreakTorque;
                });
        }
        return new Ragdoll(bodies, colliders, joints);
    }

    /// <summary>Bodies dynamic under gravity, joints on (each body keeps the velocity it is given after).</summary>
    public void GoLimp()
    {
        IsLimp = true;
        foreach (var j in joints)
            if (j.IsAlive() && !j.IsBroken) j.Enabled = true;
        foreach (var b in bodies) Wake(b, kinematic: false);
    }

    /// <summary>Bodies kinematic again; with <paramref name="dormant"/> they leave the simulation (shapes stay for queries).</summary>
    public void Freeze(bool dormant)
    {
        foreach (var b in bodies)
        {
            if (!b.IsAlive()) continue;
            b.IsKinematic = true;
            b.Dormant = dormant;
        }
        if (dormant)
            foreach (var j in joints)
                if (j.IsAlive()) j.Enabled = false;
    }

    /// <summary>Puts one dormant body into the world as a kinematic body (something is to be jointed to it).</summary>
    public static void Wake(Rigidbody body, bool kinematic)
    {
        if (!body.IsAlive()) return;
        body.IsKinematic = kinematic;
        body.Dormant = false;
    }
}
