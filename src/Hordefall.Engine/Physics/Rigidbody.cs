using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2.Dynamics;

namespace Hordefall.Engine.Physics;

/// <summary>How a force call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant impulse in kg·m/s (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object's colliders (and those of children without a body of their own) move under physics.
/// Kinematic bodies follow their transform and push dynamic ones; a transform moved by code teleports
/// a dynamic body.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f, maxAngularVelocity = 7f;
    bool isKinematic, useGravity = true, dormant;
    Vector3 velocity, angularVelocity;
    Vector3? centerOfMass;
    RigidbodyConstraints constraints;
    internal PhysicsBody? body;
    internal PhysicsWorld? world;
    internal int jointCount;
    internal bool dormantIn;
    internal RestGroup? rest;
    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;

    public float Mass
    {
        get => mass;
        set { if (!float.IsFinite(value) || value <= 0f) value = 1e-3f; if (mass == value) return; mass = value; world?.MassChanged(this); }
    }

    /// <summary>Linear drag: the share of velocity lost per second.</summary>
    public float Drag { get => drag; set => drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Angular drag: the share of angular velocity lost per second.</summary>
    public float AngularDrag { get => angularDrag; set => angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Upper limit of the angular speed, radians per second.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : 7f; }

    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; world?.MotionChanged(this); }
    }

    /// <summary>
    /// A dormant body takes no part in the simulation and costs the world nothing per step: its
    /// colliders stay as query-only shapes that follow their transforms (rays, overlaps, sweeps of
    /// spheres and triggers still find them). Clearing it puts the body into the world, kinematic or
    /// dynamic as <see cref="IsKinematic"/> says (bodies come from the world's pool).
    /// </summary>
    public bool Dormant
    {
        get => dormant;
        set { if (dormant == value) return; dormant = value; world?.DormancyChanged(this); }
    }

    /// <summary>
    /// Below these speeds (m/s, rad/s) for a second the body's island falls asleep. Jointed bodies that
    /// tremble on their limits (a ragdoll's hands) need a higher angular speed than the default.
    /// </summary>
    public float SleepVelocity { get; set; } = 0.316f;
    public float SleepAngularVelocity { get; set; } = 0.316f;

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.J.AffectedByGravity = value; }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (body != null) body.J.AllowedMotion = PhysicsWorld.Motion(value); }
    }

    public Vector3 Velocity
    {
        get => body != null ? PhysicsWorld.V(body.J.Velocity) : velocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            velocity = value;
            if (body != null && !isKinematic) { body.J.Velocity = PhysicsWorld.J(value); body.J.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? PhysicsWorld.V(body.J.AngularVelocity) : angularVelocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            angularVelocity = value;
            if (body != null && !isKinematic) { body.J.AngularVelocity = PhysicsWorld.J(value); body.J.SetActivationState(true); }
        }
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (centerOfMass is Vector3 c) return c;
            if (body == null) return Vector3.Zero;
            var s = Transform.LossyScale;
            return new Vector3(Div(body.Com.X, s.X), Div(body.Com.Y, s.Y), Div(body.Com.Z, s.Z));
        }
        set { if (!MathUtil.IsFinite(value)) return; centerOfMass = value; world?.BodyShapesChanged(this); }
    }

    public void ResetCenterOfMass() { centerOfMass = null; world?.BodyShapesChanged(this); }

    internal Vector3? CenterOfMassOverride => centerOfMass;

    public Vector3 WorldCenterOfMass => body != null ? PhysicsWorld.V(body.J.Position) : Transform.TransformPoint(CenterOfMass);

    /// <summary>World position of the body (its transform's position); setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { if (!MathUtil.IsFinite(value)) return; if (world != null && body != null) world.Teleport(this, value, null); else Transform.Position = value; }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { if (world != null && body != null) world.Teleport(this, null, value); else Transform.Rotation = value; }
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => body != null && !body.J.IsActive;

    public void Sleep()
    {
        if (body == null || isKinematic || !body.J.IsValid) return;
        body.J.Velocity = default;
        body.J.AngularVelocity = default;
        body.J.SetActivationState(false);
        if (body.J.Island is { } island) body.J.World.ForceSleepIsland(island);
    }

    public void WakeUp() { body?.J.SetActivationState(true); }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force)) return;
        var j = body!.J;
        switch (mode)
        {
            case ForceMode.Force: { var f = PhysicsWorld.J(force); j.AddForce(f, true); break; }
            case ForceMode.Acceleration: { var f = PhysicsWorld.J(force * mass); j.AddForce(f, true); break; }
            case ForceMode.Impulse: { var f = PhysicsWorld.J(force); j.ApplyImpulse(f, true); break; }
            default: j.Velocity += PhysicsWorld.J(ApplyFreeze(force)); j.SetActivationState(true); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force) || !MathUtil.IsFinite(position)) return;
        var j = body!.J;
        var p = PhysicsWorld.J(position);
        switch (mode)
        {
            case ForceMode.Force: { var f = PhysicsWorld.J(force); j.AddForce(f, p, true); break; }
            case ForceMode.Acceleration: { var f = PhysicsWorld.J(force * mass); j.AddForce(f, p, true); break; }
            case ForceMode.Impulse: { var f = PhysicsWorld.J(force); j.ApplyImpulse(f, p, true); break; }
            default: { var f = PhysicsWorld.J(force * mass); j.ApplyImpulse(f, p, true); break; }
        }
    }

    /// <summary>A torque in world axes (radians, like the angular velocity).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(torque)) return;
        var j = body!.J;
        // Torque to angular velocity change through the world inverse inertia.
        var invI = j.InverseInertia;
        var t = PhysicsWorld.J(torque);
        Jitter2.LinearMath.JVector dw = mode switch
        {
            ForceMode.Force => Jitter2.LinearMath.JVector.Transform(t, invI) * Clock.FixedStep,
            ForceMode.Impulse => Jitter2.LinearMath.JVector.Transform(t, invI),
            ForceMode.Acceleration => t * Clock.FixedStep,
            _ => t,
        };
        j.AngularVelocity += dw;
        j.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>
    /// A blast from <paramref name="position"/>: the push points away from the blast, the blast point
    /// moved <paramref name="upwardsModifier"/> metres down (which lifts the body), and falls off
    /// linearly to nothing at <paramref name="radius"/> (radius 0: full force at any distance).
    /// A body beyond the radius is not pushed.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        world?.Flush();
        if (body == null || isKinematic || !float.IsFinite(force) || !float.IsFinite(radius) || !MathUtil.IsFinite(position)) return;
        if (!float.IsFinite(upwardsModifier)) upwardsModifier = 0f;
        var com = WorldCenterOfMass;
        float dist = ClosestDistance(position, com);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (dist > radius) return;
            falloff = 1f - dist / radius;
        }
        var from = position - Vector3.UnitY * upwardsModifier;
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    float ClosestDistance(Vector3 p, Vector3 com)
    {
        // Distance to the nearest of the body's colliders (their bounds); the centre when it has none.
        float best = float.MaxValue;
        if (body != null)
            foreach (var c in body.Colliders)
            {
                if (c.IsTrigger) continue;
                float d = Vector3.Distance(p, c.ClosestPointOnBounds(p));
                if (d < best) best = d;
            }
        return best == float.MaxValue ? Vector3.Distance(p, com) : best;
    }

    /// <summary>Moves the body to a position in the next physics step (kinematic bodies sweep there and push).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathUtil.IsFinite(position)) return;
        if (isKinematic || body == null) moveTarget = position;
        else world?.Teleport(this, position, null);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.Normalize(rotation);
        if (isKinematic || body == null) rotateTarget = rotation;
        else world?.Teleport(this, null, rotation);
    }

    Vector3 ApplyFreeze(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    bool Usable(Vector3 v)
    {
        world?.Flush();
        return UsableNow(v);
    }

    bool UsableNow(Vector3 v) => body != null && !isKinematic && MathUtil.IsFinite(v) && body.J.IsValid;

    internal Vector3 PendingVelocity => velocity;
    internal Vector3 PendingAngularVelocity => angularVelocity;

    protected internal override void OnEnable()
    {
        if (Scene is { IsUnloaded: false } scene) PhysicsWorld.For(scene).AddRigidbody(this);
    }

    protected internal override void OnDisable() => world?.RemoveRigidbody(this);

    protected internal override void OnDestroy() => world?.RigidbodyDestroyed(this);

    internal override void LayerChanged() => world?.BodyShapesChanged(this);

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}
