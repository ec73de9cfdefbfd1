using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Hordefall.Engine.Physics;

/// <summary>How a joint treats one axis: fixed, held within its limits, or free.</summary>
public enum JointMotion { Locked, Limited, Free }

/// <summary>
/// Base of the joints: ties this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to
/// the world when it is null) at <see cref="Anchor"/>. The joint holds while at least one side is
/// dynamic. It breaks when the force or torque it carried in a step exceeds <see cref="BreakForce"/> or
/// <see cref="BreakTorque"/>: it is removed, <see cref="Broken"/> fires and the object gets the
/// message "OnJointBreak" with that force.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? connected;
    Vector3 anchor, axis = Vector3.UnitX;
    float breakForce = float.PositiveInfinity, breakTorque = float.PositiveInfinity;
    readonly List<JConstraint> parts = new(3);
    BallSocket? socket;
    Rigidbody? countedOwn, countedConnected;
    PhysicsWorld? world;
    bool broken;
    internal float LastForce, LastTorque;

    /// <summary>The other body; null ties the joint to the world. Settable at any time.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connected;
        set
        {
            if (connected == value) return;
            connected = value;
            Recount();
            TearDown();
        }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { if (MathUtil.IsFinite(value)) { anchor = value; TearDown(); } } }

    /// <summary>Main (twist) axis in this object's local space.</summary>
    public Vector3 Axis { get => axis; set { if (MathUtil.IsFinite(value) && value.LengthSquared() > 1e-12f) { axis = Vector3.Normalize(value); TearDown(); } } }

    public float BreakForce { get => breakForce; set => breakForce = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); }
    public float BreakTorque { get => breakTorque; set => breakTorque = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); }

    /// <summary>Force (N) and torque (N·m) the joint carried in the last step.</summary>
    public float CurrentForce => LastForce;
    public float CurrentTorque => LastTorque;

    /// <summary>True while the joint's constraints are in the world.</summary>
    public bool IsBuilt => parts.Count > 0;

    public bool IsBroken => broken;

    /// <summary>Fires once when the joint breaks, with the force or torque that broke it.</summary>
    public event Action<Joint, float>? Broken;

    /// <summary>World position of the anchor.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>Gap between the two bodies' anchor points (0 while the joint holds perfectly).</summary>
    public float AnchorError => socket != null && socket.IsValid ? (PhysicsWorld.V(socket.Anchor1) - PhysicsWorld.V(socket.Anchor2)).Length() : 0f;

    internal IReadOnlyList<JConstraint> Parts => parts;

    // Asked for every joint of the world whenever a body joins or leaves it: the body counted at the
    // enable stands for the component lookup.
    internal bool Involves(Rigidbody rb) => rb == connected || rb == countedOwn || (countedOwn == null && rb == GetComponent<Rigidbody>());

    internal void MarkDirty() => TearDown();

    protected internal override void OnEnable()
    {
        if (Scene is not { IsUnloaded: false } scene || broken) return;
        world = PhysicsWorld.For(scene);
        if (!world.joints.Contains(this)) world.joints.Add(this);
        Recount();
    }

    protected internal override void OnDisable()
    {
        TearDown();
        world?.joints.Remove(this);
        Uncount();
    }

    void Recount()
    {
        Uncount();
        if (!IsActiveAndEnabled) return;
        countedOwn = GetComponent<Rigidbody>();
        countedConnected = connected;
        if (countedOwn != null) { countedOwn.jointCount++; world?.BodyShapesChanged(countedOwn); }
        if (countedConnected != null) { countedConnected.jointCount++; world?.BodyShapesChanged(countedConnected); }
    }

    void Uncount()
    {
        if (countedOwn != null) { countedOwn.jointCount--; world?.BodyShapesChanged(countedOwn); }
        if (countedConnected != null) { countedConnected.jointCount--; world?.BodyShapesChanged(countedConnected); }
        countedOwn = countedConnected = null;
    }

    internal void TearDown()
    {
        if (parts.Count == 0) return;
        var w = world?.world;
        foreach (var p in parts)
            if (p.IsValid && w != null && !w.IsDisposed) w.Remove(p);
        parts.Clear();
        socket = null;
    }

    internal void EnsureBuilt(PhysicsWorld pw)
    {
        if (broken || !IsActiveAndEnabled) { TearDown(); return; }
        var own = GetComponent<Rigidbody>();
        var a = own?.body;
        var other = connected;
        if (a == null || a.Removed || (other != null && (other.IsDestroyed || other.body == null || other.body.Removed)))
        {
            if (own == null) Log.OnceFor("joint.nobody." + GetHashCode(), LogLevel.Warning, $"Joint on \"{Transform.Path}\" has no rigid body; it does nothing.");
            TearDown();
            return;
        }
        var b = other?.body;
        bool anyDynamic = a.J.MotionType == MotionType.Dynamic || (b != null && b.J.MotionType == MotionType.Dynamic);
        if (!anyDynamic) { TearDown(); return; }
        if (parts.Count > 0 && parts[0].IsValid) return;
        parts.Clear();
        var w = pw.world;
        var jb = b?.J ?? w.NullBody;
        socket = w.CreateConstraint<BallSocket>(a.J, jb);
        socket.Initialize(PhysicsWorld.J(WorldAnchor));
        parts.Add(socket);
        BuildAngular(w, a.J, jb, Vector3.Normalize(Transform.TransformDirection(axis)), parts);
    }

    /// <summary>Adds the angular constraints between the bodies (world-space twist axis given).</summary>
    internal abstract void BuildAngular(Jitter2.World w, RigidBody a, RigidBody b, Vector3 worldAxis, List<JConstraint> into);

    float sumForce, sumTorque;

    /// <summary>Adds the impulses of one solver substep.</summary>
    internal void AccumulateLoad()
    {
        foreach (var p in parts)
        {
            if (!p.IsValid) continue;
            switch (p)
            {
                case BallSocket s: sumForce += s.Impulse.Length(); break;
                case ConeLimit c: sumTorque += MathF.Abs(c.Impulse); break;
                case TwistAngle t: sumTorque += MathF.Abs(t.Impulse); break;
                case FixedAngle f: sumTorque += f.Impulse.Length(); break;
                case HingeAngle h: sumTorque += h.Impulse.Length(); break;
            }
        }
    }

    /// <summary>Force and torque carried over the step: the substeps' impulses over the step time.</summary>
    internal (float Force, float Torque) MeasureLoad(float dt)
    {
        var r = (sumForce / dt, sumTorque / dt);
        sumForce = sumTorque = 0f;
        return r;
    }

    internal void Break(float force)
    {
        if (broken) return;
        broken = true;
        TearDown();
        world?.joints.Remove(this);
        Uncount();
        try { Broken?.Invoke(this, force); }
        catch (Exception e) { ReportFault("Broken", e); }
        SceneObject.SendMessage("OnJointBreak", force);
        Destroy(this);
    }

    /// <summary>Ragdoll limits hold firmer than the library's defaults (light limbs on heavy torsos).</summary>
    internal static void Stiffen(ConeLimit c) { c.Softness = 0.0002f; c.Bias = 0.35f; }
    internal static void Stiffen(TwistAngle t) { t.Softness = 0.0002f; t.Bias = 0.35f; }

    protected static AngularLimit Limit(float lowDegrees, float highDegrees)
    {
        if (highDegrees < lowDegrees) (lowDegrees, highDegrees) = (highDegrees, lowDegrees);
        return AngularLimit.FromDegree(Math.Clamp(lowDegrees, -180f, 180f), Math.Clamp(highDegrees, -180f, 180f));
    }
}

/// <summary>A ragdoll joint: ball socket with a swing cone around <see cref="Joint.Axis"/> and limited twist about it.</summary>
public sealed class CharacterJoint : Joint
{
    float lowTwist = -20f, highTwist = 70f, swing1 = 40f, swing2 = 40f;

    /// <summary>Secondary axis in local space (kept for content; the cone uses the larger swing limit).</summary>
    public Vector3 SwingAxis { get; set; } = Vector3.UnitY;

    public float LowTwistLimit { get => lowTwist; set { lowTwist = Collider.Finite(value, lowTwist); MarkDirty(); } }
    public float HighTwistLimit { get => highTwist; set { highTwist = Collider.Finite(value, highTwist); MarkDirty(); } }
    public float Swing1Limit { get => swing1; set { swing1 = Math.Clamp(Collider.Finite(value, swing1), 0f, 180f); MarkDirty(); } }
    public float Swing2Limit { get => swing2; set { swing2 = Math.Clamp(Collider.Finite(value, swing2), 0f, 180f); MarkDirty(); } }

    internal override void BuildAngular(Jitter2.World w, RigidBody a, RigidBody b, Vector3 worldAxis, List<JConstraint> into)
    {
        var ax = PhysicsWorld.J(worldAxis);
        float swing = MathF.Max(swing1, swing2);
        if (swing < 180f)
        {
            var cone = w.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(ax, AngularLimit.FromDegree(0f, MathF.Max(swing, 0.01f)));
            Stiffen(cone);
            into.Add(cone);
        }
        var twist = w.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(ax, ax, Limit(lowTwist, highTwist));
        Stiffen(twist);
        into.Add(twist);
    }
}

/// <summary>A joint with one free rotation axis (<see cref="Joint.Axis"/>) between limits in degrees (elbows, knees).</summary>
public sealed class HingeJoint : Joint
{
    float min = -180f, max = 180f;

    public float MinAngle { get => min; set { min = Collider.Finite(value, min); MarkDirty(); } }
    public float MaxAngle { get => max; set { max = Collider.Finite(value, max); MarkDirty(); } }

    internal override void BuildAngular(Jitter2.World w, RigidBody a, RigidBody b, Vector3 worldAxis, List<JConstraint> into)
    {
        var hinge = w.CreateConstraint<HingeAngle>(a, b);
        hinge.Initialize(PhysicsWorld.J(worldAxis), Limit(min, max));
        into.Add(hinge);
    }
}

/// <summary>
/// A joint configured per axis: linear motion is held at the anchor unless all three linear axes are
/// free; each angular axis (X the twist about <see cref="Joint.Axis"/>, Y and Z the swing) is locked,
/// limited or free.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    JointMotion ax = JointMotion.Locked, ay = JointMotion.Locked, az = JointMotion.Locked;
    float lowX = -30f, highX = 30f, limY = 30f, limZ = 30f;

    public JointMotion XMotion { get; set; } = JointMotion.Locked;
    public JointMotion YMotion { get; set; } = JointMotion.Locked;
    public JointMotion ZMotion { get; set; } = JointMotion.Locked;

    public JointMotion AngularXMotion { get => ax; set { ax = value; MarkDirty(); } }
    public JointMotion AngularYMotion { get => ay; set { ay = value; MarkDirty(); } }
    public JointMotion AngularZMotion { get => az; set { az = value; MarkDirty(); } }

    public float LowAngularXLimit { get => lowX; set { lowX = Collider.Finite(value, lowX); MarkDirty(); } }
    public float HighAngularXLimit { get => highX; set { highX = Collider.Finite(value, highX); MarkDirty(); } }
    public float AngularYLimit { get => limY; set { limY = Math.Clamp(Collider.Finite(value, limY), 0f, 180f); MarkDirty(); } }
    public float AngularZLimit { get => limZ; set { limZ = Math.Clamp(Collider.Finite(value, limZ), 0f, 180f); MarkDirty(); } }

    /// <summary>Sets all three angular axes at once (the loose hand's "free in all three axes").</summary>
    public void SetAngularMotion(JointMotion motion) { ax = ay = az = motion; MarkDirty(); }

    internal override void BuildAngular(Jitter2.World w, RigidBody a, RigidBody b, Vector3 worldAxis, List<JConstraint> into)
    {
        if (ax == JointMotion.Locked && ay == JointMotion.Locked && az == JointMotion.Locked)
        {
            var fixedAngle = w.CreateConstraint<FixedAngle>(a, b);
            fixedAngle.Initialize();
            into.Add(fixedAngle);
            return;
        }
        var axJ = PhysicsWorld.J(worldAxis);
        float Swing(JointMotion m, float lim) => m == JointMotion.Locked ? 0.01f : m == JointMotion.Limited ? lim : 180f;
        float swing = MathF.Max(Swing(ay, limY), Swing(az, limZ));
        if (swing < 180f)
        {
            var cone = w.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(axJ, AngularLimit.FromDegree(0f, MathF.Max(swing, 0.01f)));
            Stiffen(cone);
            into.Add(cone);
        }
        if (ax != JointMotion.Free)
        {
            var twist = w.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axJ, axJ, ax == JointMotion.Locked ? AngularLimit.Fixed : Limit(lowX, highX));
            Stiffen(twist);
            into.Add(twist);
        }
    }
}
