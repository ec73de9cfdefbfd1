using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hordefall.Engine.Physics;

/// <summary>One Jitter body and the components it stands for.</summary>
internal sealed class PhysicsBody
{
    public RigidBody J = null!;
    public Transform T = null!;
    public Rigidbody? Rigidbody;
    public CharacterMover? Mover;
    public readonly List<Collider> Colliders = new(1);
    public Vector3 Com;
    public int Version = int.MinValue;
    public int Depth;
    public bool Dirty;
    public bool Removed;
    public bool IsMesh;
    public bool MovedByCode;
    public Vector3 PrevVelocity;
    public bool Static => Rigidbody == null && Mover == null;
    public bool Kinematic => Mover != null || (Rigidbody != null && Rigidbody.IsKinematic);
}

/// <summary>
/// The physics world of one scene (created with its first collider or body), stepped at the fixed
/// step after FixedUpdate: bodies, contacts, triggers, joints, character movers and particle collision.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    internal readonly World world = new();
    readonly List<PhysicsBody> moving = new();
    readonly List<PhysicsBody> statics = new();
    internal readonly Dictionary<RigidBodyShape, Collider> owners = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ulong, Collider> byShapeId = new();
    readonly List<Collider> triggers = new();
    internal readonly List<Joint> joints = new();
    internal readonly List<ParticleCollision> particleColliders = new();
    readonly List<PhysicsBody> dirty = new();
    readonly List<Collider> pending = new();
    readonly HashSet<long> ignoredPairs = new();
    bool sortNeeded;
    int layersVersion;
    bool disposed;

    public PhysicsWorld()
    {
        world.BroadPhaseFilter = new PairFilter(this);
        world.AllowDeactivation = true;
        world.SolverIterations = (8, 4);
        world.SubstepCount = 2;
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
        layersVersion = Layers.Version;
        world.PostSubStep += _ =>
        {
            foreach (var j in joints) if (j.IsBuilt) j.AccumulateLoad();
        };
    }

    /// <summary>The world of a scene, or null when it has no physics yet.</summary>
    public static PhysicsWorld? Of(Scene? scene) => scene?.GetSystem<PhysicsWorld>();

    internal static PhysicsWorld For(Scene scene) => scene.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Bodies that move (rigid bodies and character movers).</summary>
    public int MovingBodyCount => moving.Count;
    public int StaticBodyCount => statics.Count;
    public int JointCount => joints.Count;

    /// <summary>Time of the last step, milliseconds (for the benchmark and the debug overlay).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Of which the library's solver step, milliseconds.</summary>
    public double LastSolverMilliseconds { get; private set; }
    internal double ProfileSync, ProfileWriteback, ProfileContacts, ProfileTriggers;

    // --- conversions ---

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static MotionAxes Motion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Normalises a ray; false (no hit) for NaN, infinite or zero-length input.</summary>
    internal static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (!(len > 1e-9f)) return false;
        direction /= len;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f) maxDistance = 1e7f;
        return true;
    }

    // --- registration ---

    internal void AddCollider(Collider c)
    {
        if (disposed || c.body != null || c.IsDestroyed) return;
        c.world = this;
        pending.Remove(c);
        if (TryAddQueryShape(c)) return;
        var rb = UsableRigidbody(c);
        PhysicsBody b;
        if (c is CharacterMover mover)
        {
            b = CreateBody(mover.Transform, null, mover);
            moving.Add(b);
            sortNeeded = true;
        }
        else if (rb?.body != null && c is not MeshCollider) b = rb.body;
        else
        {
            if (c is MeshCollider && rb != null)
                Log.OnceFor("mesh-under-body." + c.id, LogLevel.Warning, $"MeshCollider on \"{c.Transform.Path}\" is static; it does not move with its rigid body.");
            b = CreateBody(c.Transform, null, null);
            b.IsMesh = c is MeshCollider;
            statics.Add(b);
        }
        b.Colliders.Add(c);
        c.body = b;
        if (c.IsTrigger) triggers.Add(c);
        MarkDirty(b);
    }

    internal void RemoveCollider(Collider c)
    {
        pending.Remove(c);
        if (RemoveQueryShape(c)) return;
        var b = c.body;
        if (b == null) return;
        DetachShapes(c);
        c.body = null;
        triggers.Remove(c);
        b.Colliders.Remove(c);
        if (b.Static || b.Mover == c)
        {
            if (b.Mover == c) moving.Remove(b); else statics.Remove(b);
            DestroyBody(b);
        }
        else MarkDirty(b);
    }

    internal void ColliderChanged(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        bool wasTrigger = triggers.Contains(c);
        if (wasTrigger != c.IsTrigger) { if (c.IsTrigger) triggers.Add(c); else triggers.Remove(c); }
        MarkDirty(b);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (disposed || rb.body != null || rb.IsDestroyed) return;
        rb.world = this;
        if (rb.Dormant) { AddDormant(rb); return; }
        var b = CreateBody(rb.Transform, rb, null);
        rb.body = b;
        moving.Add(b);
        sortNeeded = true;
        // Take over the colliders below that now belong to this body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c is CharacterMover or MeshCollider || !c.IsActiveAndEnabled) continue;
            if (UsableRigidbody(c) != rb) continue;
            if (c.body == b) continue;
            if (c.body != null) RemoveCollider(c);
            c.world = this;
            pending.Remove(c);
            b.Colliders.Add(c);
            c.body = b;
            if (c.IsTrigger && !triggers.Contains(c)) triggers.Add(c);
        }
        MarkDirty(b);
        foreach (var j in joints) if (j.Involves(rb)) j.MarkDirty();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (RemoveDormant(rb)) return;
        var b = rb.body;
        if (b == null) return;
        foreach (var j in joints) if (j.Involves(rb)) j.TearDown();
        foreach (var c in b.Colliders.ToArray())
        {
            DetachShapes(c);
            c.body = null;
            triggers.Remove(c);
            if (!pending.Contains(c)) pending.Add(c);
        }
        b.Colliders.Clear();
        moving.Remove(b);
        DestroyBody(b);
        rb.body = null;
    }

    internal void RigidbodyDestroyed(Rigidbody rb) => RemoveRigidbody(rb);

    internal void MassChanged(Rigidbody rb) { if (rb.body != null) MarkDirty(rb.body); }
    internal void MotionChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        ApplyMotionType(rb.body);
        MarkDirty(rb.body);
    }
    internal void BodyShapesChanged(Rigidbody rb) { if (rb.body != null) MarkDirty(rb.body); }

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a.id, b.id);
        if (ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key))
        {
            if (ignore) { (a.ignoredWith ??= new()).Add(b); (b.ignoredWith ??= new()).Add(a); }
            else { a.ignoredWith?.Remove(b); b.ignoredWith?.Remove(a); }
            if (a.body != null) MarkDirty(a.body);
            if (b.body != null) MarkDirty(b.body);
        }
    }

    /// <summary>A destroyed collider's ignored pairs go with it.</summary>
    internal void ForgetCollider(Collider c)
    {
        if (c.ignoredWith == null) return;
        foreach (var o in c.ignoredWith)
        {
            ignoredPairs.Remove(PairKey(c.id, o.id));
            o.ignoredWith?.Remove(c);
        }
        c.ignoredWith = null;
    }

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a.id, b.id));

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static Rigidbody? UsableRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    PhysicsBody CreateBody(Transform t, Rigidbody? rb, CharacterMover? mover)
    {
        var b = new PhysicsBody { T = t, Rigidbody = rb, Mover = mover };
        b.J = rb != null && bodyPool.Count > 0 ? bodyPool.Pop() : world.CreateRigidBody();
        b.J.Tag = b;
        b.J.Damping = (0f, 0f);
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        b.Depth = depth;
        ApplyMotionType(b, true);
        b.J.Orientation = J(t.Rotation);
        b.J.Position = J(t.Position);
        if (rb != null)
        {
            b.J.AffectedByGravity = rb.UseGravity;
            b.J.AllowedMotion = Motion(rb.Constraints);
        }
        return b;
    }

    static void ApplyMotionType(PhysicsBody b, bool creating = false)
    {
        var type = b.Static ? MotionType.Static : b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.J.MotionType != type) b.J.MotionType = type;
        // A body turned dynamic keeps the motion it had while driven (a ragdoll inherits its animation's).
        if (type == MotionType.Dynamic && b.Rigidbody != null && creating)
        {
            b.J.Velocity = J(b.Rigidbody.PendingVelocity);
            b.J.AngularVelocity = J(b.Rigidbody.PendingAngularVelocity);
        }
        else if (type == MotionType.Kinematic)
        {
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
        }
    }

    void DestroyBody(PhysicsBody b)
    {
        if (b.Removed) return;
        b.Removed = true;
        dirty.Remove(b);
        foreach (var c in b.Colliders) DetachShapes(c);
        if (!world.IsDisposed && b.J.IsValid && !PoolBody(b)) world.Remove(b.J);
    }

    void MarkDirty(PhysicsBody b)
    {
        if (b.Dirty || b.Removed) return;
        b.Dirty = true;
        dirty.Add(b);
    }

    void DetachShapes(Collider c)
    {
        if (c.shapes.Count == 0) return;
        var b = c.body;
        foreach (var s in c.shapes)
        {
            owners.Remove(s);
            byShapeId.Remove(s.ShapeId);
            if (b != null && !b.Removed && !world.IsDisposed && b.J.IsValid && s.RigidBody == b.J) b.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
    }

    /// <summary>Applies pending registrations and shape rebuilds (every step and before every query).</summary>
    internal void Flush()
    {
        if (layersVersion != Layers.Version)
        {
            layersVersion = Layers.Version;
            foreach (var b in moving) MarkDirty(b);
            foreach (var b in statics) MarkDirty(b);
        }
        if (pending.Count > 0)
        {
            var list = pending.ToArray();
            pending.Clear();
            foreach (var c in list)
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.body == null) AddCollider(c);
        }
        if (dirty.Count == 0) return;
        var bodies = dirty.ToArray();
        dirty.Clear();
        foreach (var b in bodies)
        {
            b.Dirty = false;
            if (!b.Removed) Rebuild(b);
        }
    }

    void Rebuild(PhysicsBody b)
    {
        foreach (var c in b.Colliders) DetachShapes(c);
        var t = b.T;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);

        // Centre of mass in body space (world scale, the transform's rotation).
        var com = Vector3.Zero;
        if (b.Rigidbody?.CenterOfMassOverride is Vector3 over) com = over * t.LossyScale;
        else if (b.Rigidbody != null)
        {
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var c in b.Colliders)
            {
                if (c.IsTrigger) continue;
                var scale = c.Transform.LossyScale;
                float vol = MathF.Max(c.Volume(scale), 1e-6f);
                var rel = Vector3.Transform(c.Transform.Position - t.Position, inv);
                var relRot = inv * c.Transform.Rotation;
                var offset = c.Center * scale;
                sum += (rel + Vector3.Transform(offset, relRot)) * vol;
                total += vol;
            }
            if (total > 0f) com = sum / total;
        }
        b.Com = b.IsMesh ? Vector3.Zero : com;

        bool dynamic = b.J.MotionType == MotionType.Dynamic;
        int solid = 0;
        for (int pass = 0; pass < 2; pass++)
            foreach (var c in b.Colliders)
            {
                if ((pass == 0) == c.IsTrigger) continue;
                if (c is MeshCollider mesh)
                {
                    foreach (var s in mesh.CreateWorldShapes()) Attach(b, c, s);
                    continue;
                }
                var scale = c.Transform.LossyScale;
                var shape = c.CreateShape(scale, out var offset, out var extra);
                if (shape == null) continue;
                var rel = Vector3.Transform(c.Transform.Position - t.Position, inv);
                var relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
                var translation = rel + Vector3.Transform(offset, relRot) - b.Com;
                var orient = Quaternion.Normalize(relRot * extra);
                RigidBodyShape placed = shape;
                bool identity = MathF.Abs(orient.W) > 0.999999f;
                if (translation.LengthSquared() > 1e-12f || !identity)
                    placed = new TransformedShape(shape, J(translation), JMatrix.CreateFromQuaternion(J(orient)));
                Attach(b, c, placed);
                if (pass == 0) solid++;
                if (pass == 0 && c == b.Colliders[^1] || pass == 0) { }
            }

        if (b.Rigidbody != null)
        {
            float mass = b.Rigidbody.Mass;
            if (solid > 0)
            {
                // Mass from the solid shapes only: triggers were added after with their mass ignored.
                try { RecomputeMass(b, mass); }
                catch (ArgumentException) { b.J.SetMassInertia(JSymmetricMatrix.Identity, mass * 0.1f, false); }
            }
            else b.J.SetMassInertia(JSymmetricMatrix.Identity, mass * 0.1f, false);
        }
        var first = b.Colliders.Count > 0 ? b.Colliders[0] : null;
        if (first != null)
        {
            b.J.Friction = Math.Clamp(first.Friction, 0f, 1f);
            b.J.Restitution = Math.Clamp(first.Bounciness, 0f, 1f);
        }
        if (b.IsMesh)
        {
            b.J.Position = JVector.Zero;
            b.J.Orientation = JQuaternion.Identity;
        }
        else
        {
            b.J.Orientation = J(rot);
            b.J.Position = J(t.Position + Vector3.Transform(b.Com, rot));
        }
        b.Version = t.Version;
        if (!b.Static) b.J.SetActivationState(true);
        _ = dynamic;
    }

    void RecomputeMass(PhysicsBody b, float mass)
    {
        // Detach the trigger shapes, let Jitter compute the inertia of the rest, then put them back.
        var triggerShapes = new List<RigidBodyShape>();
        foreach (var c in b.Colliders)
            if (c.IsTrigger) triggerShapes.AddRange(c.shapes);
        foreach (var s in triggerShapes) b.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        b.J.SetMassInertia(mass);
        foreach (var s in triggerShapes) b.J.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    void Attach(PhysicsBody b, Collider c, RigidBodyShape s)
    {
        c.shapes.Add(s);
        owners[s] = c;
        b.J.AddShape(s, MassInertiaUpdateMode.Preserve);
        byShapeId[s.ShapeId] = c;
    }

    internal bool TryOwner(IDynamicTreeProxy? proxy, out Collider c)
    {
        if (proxy is RigidBodyShape s && owners.TryGetValue(s, out c!)) return true;
        c = null!;
        return false;
    }

    internal void Teleport(Rigidbody rb, Vector3? position, Quaternion? rotation)
    {
        var b = rb.body;
        if (b == null) return;
        if (position is Vector3 p) rb.Transform.Position = p;
        if (rotation is Quaternion r) rb.Transform.Rotation = r;
        SyncPose(b);
        b.J.SetActivationState(true);
    }

    void SyncPose(PhysicsBody b)
    {
        var rot = b.T.Rotation;
        b.J.Orientation = J(rot);
        b.J.Position = J(b.T.Position + Vector3.Transform(b.Com, rot));
        b.Version = b.T.Version;
    }

    // --- the step ---

    protected internal override void FixedStep(float dt)
    {
        if (disposed) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        if (sortNeeded)
        {
            moving.Sort((a, c) => a.Depth.CompareTo(c.Depth));
            sortNeeded = false;
        }
        var g = J(Physics.Gravity);
        if (world.Gravity != g) world.Gravity = g;

        foreach (var j in joints) j.EnsureBuilt(this);

        // Transforms to bodies.
        foreach (var b in statics)
        {
            if (b.MovedByCode) { DriveKinematic(b, dt); continue; }
            if (b.T.Version == b.Version) continue;
            if (b.IsMesh) { MarkDirty(b); continue; }
            // A static collider that code moves (a trigger on an animated limb, a door) is driven
            // like a kinematic body from now on: cheaper than re-placing a static body every step.
            SyncPose(b);
            b.MovedByCode = true;
            b.J.MotionType = MotionType.Kinematic;
        }
        if (dirty.Count > 0) Flush();
        foreach (var b in moving)
        {
            if (b.Kinematic) DriveKinematic(b, dt);
            else
            {
                if (b.T.Version != b.Version) { SyncPose(b); b.J.SetActivationState(true); }
                var rb = b.Rigidbody!;
                if (b.J.IsActive)
                {
                    var v = b.J.Velocity;
                    var w = b.J.AngularVelocity;
                    if (rb.Drag > 0f) v *= MathF.Max(0f, 1f - rb.Drag * dt);
                    if (rb.AngularDrag > 0f) w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
                    float wl = w.Length();
                    if (wl > rb.MaxAngularVelocity && wl > 0f) w *= rb.MaxAngularVelocity / wl;
                    b.J.Velocity = v;
                    b.J.AngularVelocity = w;
                }
            }
            b.PrevVelocity = V(b.J.Velocity);
        }

        long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt, false);
        LastSolverMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - s0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

        // Bodies to transforms, parents first.
        foreach (var b in moving)
        {
            if (b.Kinematic)
            {
                var rb = b.Rigidbody;
                if (rb != null && (rb.moveTarget != null || rb.rotateTarget != null))
                {
                    if (rb.rotateTarget is Quaternion r) b.T.Rotation = r;
                    if (rb.moveTarget is Vector3 p) b.T.Position = p;
                    rb.moveTarget = null;
                    rb.rotateTarget = null;
                }
                continue;
            }
            if (!b.J.IsActive) continue;
            var q = Quaternion.Normalize(Q(b.J.Orientation));
            b.T.Rotation = q;
            b.T.Position = V(b.J.Position) - Vector3.Transform(b.Com, q);
        }
        foreach (var b in moving) b.Version = b.T.Version;
        foreach (var b in statics) if (b.MovedByCode) b.Version = b.T.Version;

        long e0 = System.Diagnostics.Stopwatch.GetTimestamp();
        CheckJoints(dt);
        DeliverContacts();
        long e1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DeliverTriggers();
        DeliverQueryShapeTriggers();
        long e2 = System.Diagnostics.Stopwatch.GetTimestamp();
        ProfileWriteback += (e0 - s0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency - LastSolverMilliseconds;
        ProfileContacts += (e1 - e0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        ProfileTriggers += (e2 - e1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        ProfileSync += (s0 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (particleColliders.Count > 0) StepParticles();
        LastStepMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    void DriveKinematic(PhysicsBody b, float dt)
    {
        var rb = b.Rigidbody;
        var targetRot = rb?.rotateTarget ?? b.T.Rotation;
        var origin = rb?.moveTarget ?? b.T.Position;
        var targetPos = origin + Vector3.Transform(b.Com, targetRot);
        var cur = V(b.J.Position);
        var curRot = Q(b.J.Orientation);
        if (b.Version == int.MinValue || Vector3.DistanceSquared(cur, targetPos) > 25f)
        {
            b.J.Position = J(targetPos);
            b.J.Orientation = J(targetRot);
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
            return;
        }
        var v = (targetPos - cur) / dt;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(curRot));
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        var w = Vector3.Zero;
        if (s > 1e-7f) w = axis / s * (2f * MathF.Atan2(s, dq.W) / dt);
        b.J.Velocity = J(v);
        b.J.AngularVelocity = J(w);
        if ((v.LengthSquared() > 0f || w.LengthSquared() > 0f) && !b.J.IsActive) b.J.SetActivationState(true);
    }

    // --- joints ---

    void CheckJoints(float dt)
    {
        if (joints.Count == 0) return;
        List<(Joint, float)>? broken = null;
        foreach (var j in joints)
        {
            if (!j.IsBuilt) continue;
            var (force, torque) = j.MeasureLoad(dt);
            j.LastForce = force;
            j.LastTorque = torque;
            if (force > j.BreakForce || torque > j.BreakTorque)
                (broken ??= new()).Add((j, force > j.BreakForce ? force : torque));
        }
        if (broken == null) return;
        foreach (var (j, f) in broken) j.Break(f);
    }

    // --- contacts ---

    sealed class ContactRecord
    {
        public Collider A = null!, B = null!;
        public int Count;
        public readonly Vector3[] Points = new Vector3[4];
        public readonly Vector3[] Normals = new Vector3[4];
        public readonly float[] Separations = new float[4];
        public Vector3 Impulse;
        public Vector3 VelA, VelB;
        public int Seen;
        public bool Fresh;
    }

    readonly Dictionary<long, ContactRecord> contacts = new();
    readonly List<ContactRecord> contactEvents = new();
    readonly Stack<ContactRecord> contactPool = new();
    int stepId;

    unsafe void DeliverContacts()
    {
        stepId++;
        var all = world.RawData.Contacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref var cd = ref all[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var ca) || !byShapeId.TryGetValue(cd.Key.Key2, out var cb)) continue;
            if (ca.body == null || cb.body == null || ca.body == cb.body) continue;
            if (!WantsCollision(ca) && !WantsCollision(cb)) continue;
            long key = PairKey(ca.id, cb.id);
            if (!contacts.TryGetValue(key, out var rec))
            {
                rec = contactPool.Count > 0 ? contactPool.Pop() : new ContactRecord();
                rec.A = ca; rec.B = cb; rec.Fresh = true; rec.Count = 0;
                rec.VelA = ca.body.PrevVelocity; rec.VelB = cb.body.PrevVelocity;
                contacts[key] = rec;
            }
            if (rec.Seen != stepId) { rec.Count = 0; rec.Impulse = Vector3.Zero; rec.Seen = stepId; }
            bool aIsBody1 = ca.body.J.Handle.Equals(cd.Body1);
            var p1 = aIsBody1 ? ca.body.J.Position : cb.body.J.Position;
            var p2 = aIsBody1 ? cb.body.J.Position : ca.body.J.Position;
            for (int k = 0; k < 4; k++)
            {
                uint mask = k switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
                if ((cd.UsageMask & mask) == 0 || rec.Count >= 4) continue;
                ref var c = ref (k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3);
                var w1 = V(p1 + c.RelativePosition1);
                var w2 = V(p2 + c.RelativePosition2);
                var n = V(c.Normal);                       // from body 1 toward body 2
                var nA = aIsBody1 ? -n : n;                // toward A
                rec.Points[rec.Count] = (w1 + w2) * 0.5f;
                rec.Normals[rec.Count] = nA;
                rec.Separations[rec.Count] = -Vector3.Dot(w1 - w2, n);
                rec.Impulse += nA * c.Impulse;
                rec.Count++;
            }
        }

        contactEvents.Clear();
        foreach (var rec in contacts.Values) contactEvents.Add(rec);
        foreach (var rec in contactEvents)
        {
            if (rec.Seen != stepId || rec.A.body == null || rec.B.body == null || rec.Count == 0)
            {
                contacts.Remove(PairKey(rec.A.id, rec.B.id));
                SendCollision(rec, 2);
                rec.A = null!; rec.B = null!;
                contactPool.Push(rec);
                continue;
            }
            SendCollision(rec, rec.Fresh ? 0 : 1);
            rec.Fresh = false;
        }
    }

    static bool WantsCollision(Collider c) => WantsCallback(c, Callbacks.Collision);

    static bool WantsCallback(Collider c, Callbacks flag)
    {
        if (HasCallback(c.SceneObject, flag)) return true;
        var rb = c.body?.Rigidbody;
        return rb != null && rb.SceneObject != c.SceneObject && HasCallback(rb.SceneObject, flag);
    }

    static bool HasCallback(SceneObject o, Callbacks flag)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].OverriddenCallbacks & flag) != 0) return true;
        return false;
    }

    void SendCollision(ContactRecord rec, int kind)
    {
        SendCollisionTo(rec.A, rec.B, rec, kind, false);
        SendCollisionTo(rec.B, rec.A, rec, kind, true);
    }

    void SendCollisionTo(Collider self, Collider other, ContactRecord rec, int kind, bool flip)
    {
        if (!WantsCollision(self)) return;
        var pts = new ContactPoint[kind == 2 ? 0 : rec.Count];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new ContactPoint(rec.Points[i], flip ? -rec.Normals[i] : rec.Normals[i], rec.Separations[i], self, other);
        var selfVel = flip ? rec.VelB : rec.VelA;
        var otherVel = flip ? rec.VelA : rec.VelB;
        if (kind != 0 && self.body != null && other.body != null) { selfVel = V(self.body.J.Velocity); otherVel = V(other.body.J.Velocity); }
        var col = new Collision(other, otherVel - selfVel, pts, flip ? -rec.Impulse : rec.Impulse);
        var name = kind == 0 ? "OnCollisionEnter" : kind == 1 ? "OnCollisionStay" : "OnCollisionExit";
        Deliver(self.SceneObject, Callbacks.Collision, name, col, null);
        var rbObj = self.body?.Rigidbody?.SceneObject ?? self.AttachedRigidbody?.SceneObject;
        if (rbObj != null && rbObj != self.SceneObject) Deliver(rbObj, Callbacks.Collision, name, col, null);
    }

    Component[] deliverScratch = new Component[16];

    void Deliver(SceneObject o, Callbacks flag, string name, Collision? col, Collider? other)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        int n = comps.Count;
        if (deliverScratch.Length < n) deliverScratch = new Component[n * 2];
        var list = deliverScratch;
        int m = 0;
        for (int i = 0; i < n; i++)
            if ((comps[i].OverriddenCallbacks & flag) != 0) list[m++] = comps[i];
        if (m == 0) return;
        // The scratch holds a copy, so callbacks may add or remove components; delivery never nests.
        for (int k = 0; k < m; k++)
        {
            var c = list[k];
            list[k] = null!;
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            try
            {
                switch (name)
                {
                    case "OnCollisionEnter": c.OnCollisionEnter(col!); break;
                    case "OnCollisionStay": c.OnCollisionStay(col!); break;
                    case "OnCollisionExit": c.OnCollisionExit(col!); break;
                    case "OnTriggerEnter": c.OnTriggerEnter(other!); break;
                    case "OnTriggerStay": c.OnTriggerStay(other!); break;
                    case "OnTriggerExit": c.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e) { c.ReportFault(name, e); }
        }
    }

    // --- triggers ---

    sealed class TriggerRecord
    {
        public Collider Trigger = null!, Other = null!;
        public int Seen;
        public bool Fresh;
    }

    readonly Dictionary<long, TriggerRecord> triggerPairs = new();
    readonly List<TriggerRecord> triggerEvents = new();
    readonly List<IDynamicTreeProxy> candidates = new();

    void DeliverTriggers()
    {
        var tree = world.DynamicTree;
        foreach (var t in triggers)
        {
            if (t.body == null) continue;
            bool tStatic = t.body.Static;
            bool tWants = WantsCallback(t, Callbacks.Trigger);
            foreach (var ts in t.shapes)
            {
                candidates.Clear();
                var box = ts.WorldBoundingBox;
                tree.Query(candidates, box);
                foreach (var p in candidates)
                {
                    if (p is not RigidBodyShape os || !owners.TryGetValue(os, out var o)) continue;
                    if (o == t || o.body == null || o.body == t.body) continue;
                    if (tStatic && o.body.Static) continue;
                    if (o.IsTrigger && o.id < t.id) continue; // trigger pairs are handled once
                    if (!Layers.Collides(t.SceneObject.Layer, o.SceneObject.Layer) || IsIgnored(t, o)) continue;
                    if (!tWants && !WantsCallback(o, Callbacks.Trigger)) continue;   // nobody listens
                    long key = PairKey(t.id, o.id);
                    if (triggerPairs.TryGetValue(key, out var rec) && rec.Seen == stepId) continue;
                    if (!Overlaps(ts, os)) continue;
                    if (rec == null)
                    {
                        rec = new TriggerRecord { Trigger = t, Other = o, Fresh = true };
                        triggerPairs[key] = rec;
                    }
                    rec.Seen = stepId;
                }
            }
        }
        triggerEvents.Clear();
        foreach (var rec in triggerPairs.Values) triggerEvents.Add(rec);
        foreach (var rec in triggerEvents)
        {
            int kind = rec.Seen != stepId ? 2 : rec.Fresh ? 0 : 1;
            if (kind == 2) triggerPairs.Remove(PairKey(rec.Trigger.id, rec.Other.id));
            rec.Fresh = false;
            SendTrigger(rec.Trigger, rec.Other, kind);
            SendTrigger(rec.Other, rec.Trigger, kind);
        }
    }

    internal static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody; var rbb = b.RigidBody;
        if (ra == null || rbb == null) return false;
        var oa = ra.Orientation; var ob = rbb.Orientation;
        var pa = ra.Position; var pb = rbb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    void SendTrigger(Collider self, Collider other, int kind)
    {
        if (!WantsCallback(self, Callbacks.Trigger)) return;
        var name = kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit";
        Deliver(self.SceneObject, Callbacks.Trigger, name, null, other);
        var rbObj = self.body?.Rigidbody?.SceneObject ?? self.AttachedRigidbody?.SceneObject;
        if (rbObj != null && rbObj != self.SceneObject) Deliver(rbObj, Callbacks.Trigger, name, null, other);
    }

    // --- particles ---

    void StepParticles()
    {
        foreach (var pc in particleColliders.ToArray())
        {
            try { pc.Step(this); }
            catch (Exception e) { pc.ReportFault("ParticleCollision", e); }
        }
    }

    // --- queries ---

    int qMask;
    bool qTriggers;
    Transform? qIgnore;
    Collider? qIgnoreCollider;
    Vector3 qDir;
    bool qSkipInside;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    bool Accept(IDynamicTreeProxy p)
    {
        if (p is not RigidBodyShape s || !owners.TryGetValue(s, out var c)) return false;
        if (((1 << c.SceneObject.Layer) & qMask) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        if (qIgnoreCollider != null && c == qIgnoreCollider) return false;
        if (qIgnore != null && c.Transform.IsChildOf(qIgnore)) return false;
        return true;
    }

    bool RayPre(IDynamicTreeProxy p) => Accept(p);
    bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;
    bool SweepPre(IDynamicTreeProxy p) => Accept(p);
    bool SweepPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 1e-5f) return true;
        // Already touching at the start: a shape we move away from does not stop us.
        if (qSkipInside) return false;
        return Vector3.Dot(qDir, V(r.Normal)) > 1e-3f;
    }

    void SetQuery(int mask, QueryTriggers qt, Transform? ignore, Collider? ignoreCollider = null)
    {
        qMask = mask;
        qTriggers = qt == QueryTriggers.Collide || (qt == QueryTriggers.UseGlobal && Physics.QueriesHitTriggers);
        qIgnore = ignore;
        qIgnoreCollider = ignoreCollider;
        qSkipInside = true;
    }

    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggers qt, Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        Flush();
        SetQuery(mask, qt, ignore);
        if (!world.DynamicTree.RayCast(J(origin), J(dir), maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            || lambda > maxDistance || !TryOwner(proxy, out var c)) return RaycastQueryShapes(origin, dir, maxDistance, ref hit);
        hit = new RaycastHit(origin + dir * lambda, V(normal), lambda, c);
        RaycastQueryShapes(origin, dir, lambda, ref hit);
        return true;
    }

    internal void RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggers qt, Transform? ignore, List<RaycastHit> results)
    {
        Flush();
        SetQuery(mask, qt, ignore);
        candidates.Clear();
        var o = J(origin); var d = J(dir);
        world.DynamicTree.Query(candidates, o, d);
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            if (!s.RayCast(o, d, out var n, out float lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            var c = owners[s];
            // One hit per collider (a mesh has many shapes): keep the nearest.
            int existing = results.FindIndex(h => h.Collider == c);
            var h = new RaycastHit(origin + dir * lambda, V(n), lambda, c);
            if (existing < 0) results.Add(h);
            else if (results[existing].Distance > lambda) results[existing] = h;
        }
        RaycastAllQueryShapes(origin, dir, maxDistance, results);
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    internal void OverlapSphere(Vector3 center, float radius, int mask, QueryTriggers qt, Transform? ignore, List<Collider> results)
    {
        Flush();
        SetQuery(mask, qt, ignore);
        candidates.Clear();
        var c = J(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        world.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s || s.RigidBody == null) continue;
            var col = owners[s];
            if (results.Contains(col)) continue;
            var ori = s.RigidBody.Orientation;
            var rel = s.RigidBody.Position - c;
            if (NarrowPhase.Overlap(sphere, s, ori, rel)) results.Add(col);
        }
        OverlapSphereQueryShapes(center, radius, results);
    }

    internal bool Sweep(bool capsule, float radius, float halfLength, Quaternion orientation, Vector3 center, Vector3 dir, float maxDistance,
        int mask, QueryTriggers qt, Transform? ignore, Collider? ignoreCollider, bool skipInside, out RaycastHit hit, out Vector3 pointOnShape)
    {
        hit = default;
        pointOnShape = default;
        Flush();
        SetQuery(mask, qt, ignore, ignoreCollider);
        qSkipInside = skipInside;
        qDir = dir;
        var pos = J(center); var d = J(dir); var ori = J(orientation);
        bool found = capsule
            ? world.DynamicTree.SweepCastCapsule(radius, halfLength, ori, pos, d, maxDistance, sweepPre, sweepPost, out var proxy, out var pA, out var pB, out var normal, out float lambda)
            : world.DynamicTree.SweepCastSphere(radius, pos, d, maxDistance, sweepPre, sweepPost, out proxy, out pA, out pB, out normal, out lambda);
        if (!found || lambda > maxDistance || !TryOwner(proxy, out var c))
            return !capsule && SphereCastQueryShapes(radius, center, dir, maxDistance, ref hit, ref pointOnShape);
        var n = -V(normal);
        float nl = n.Length();
        n = nl > 1e-6f ? n / nl : -dir;
        pointOnShape = V(pA);
        hit = new RaycastHit(V(pA) + dir * lambda, n, lambda, c);
        if (!capsule) SphereCastQueryShapes(radius, center, dir, lambda, ref hit, ref pointOnShape);
        return true;
    }

    /// <summary>Exact overlap of a capsule (or sphere) with the world, ignoring one collider and a hierarchy.</summary>
    internal bool CapsuleOverlaps(float radius, float halfLength, Quaternion orientation, Vector3 center, int mask, Transform? ignore, Collider? ignoreCollider,
        List<(Collider Collider, Vector3 Normal, float Depth)>? contactsOut)
    {
        Flush();
        SetQuery(mask, QueryTriggers.Ignore, ignore, ignoreCollider);
        candidates.Clear();
        var c = J(center);
        float ext = radius + halfLength;
        var box = new JBoundingBox(c - new JVector(ext), c + new JVector(ext));
        world.DynamicTree.Query(candidates, box);
        var cap = SupportPrimitives.CreateCapsule(radius, MathF.Max(halfLength, 5e-5f));
        var ori = J(orientation);
        bool any = false;
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s || s.RigidBody == null) continue;
            var so = s.RigidBody.Orientation;
            var sp = s.RigidBody.Position;
            if (!NarrowPhase.Collision(cap, s, ori, so, c, sp, out var pA, out var pB, out var normal, out float depth)) continue;
            if (depth <= 0f) continue;
            any = true;
            contactsOut?.Add((owners[s], V(normal), depth));
            if (contactsOut == null) break;
        }
        return any;
    }

    // --- debug draw ---

    static readonly Color StaticColor = new(0.6f, 0.6f, 0.6f, 1f), DynamicColor = new(0.2f, 1f, 0.3f, 1f),
        SleepingColor = new(0.45f, 0.8f, 0.5f, 1f), KinematicColor = new(0.3f, 0.6f, 1f, 1f), TriggerColor = new(1f, 0.9f, 0.2f, 1f),
        JointColor = new(1f, 0.3f, 0.9f, 1f);

    /// <summary>Draws every collider (and joint anchors) while the debug view is on.</summary>
    protected internal override void LateStep(float dt)
    {
        if (disposed || !Rendering.DebugDraw.Enabled) return;
        foreach (var b in moving) DrawBody(b);
        foreach (var b in statics) DrawBody(b);
        foreach (var j in joints)
            if (j.IsBuilt) Rendering.DebugDraw.WireSphere(j.WorldAnchor, 0.03f, JointColor);
    }

    static void DrawBody(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            var color = c.IsTrigger ? TriggerColor : b.Static ? StaticColor : b.Kinematic ? KinematicColor : b.J.IsActive ? DynamicColor : SleepingColor;
            var t = c.Transform;
            var scale = t.LossyScale;
            switch (c)
            {
                case BoxCollider box:
                    Rendering.DebugDraw.WireBox(t.TransformPoint(box.Center), Vector3.Abs(box.Size * scale) * 0.5f, t.Rotation, color);
                    break;
                case SphereCollider sphere:
                    Rendering.DebugDraw.WireSphere(t.TransformPoint(sphere.Center), sphere.ScaledRadius(scale), color);
                    break;
                case CapsuleCollider cap:
                    {
                        var (r, len) = cap.Scaled(scale);
                        var axis = cap.Direction == 0 ? Vector3.UnitX : cap.Direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
                        DrawCapsule(t.TransformPoint(cap.Center), Vector3.Transform(axis, t.Rotation), r, len, color);
                        break;
                    }
                case CharacterMover mover:
                    DrawCapsule(t.Position + Vector3.Transform(mover.Center, t.Rotation), Vector3.UnitY, mover.Radius, MathF.Max(0f, mover.Height - 2f * mover.Radius), color);
                    break;
                case MeshCollider mesh:
                    {
                        var m = t.LocalToWorld;
                        var v = mesh.Vertices; var ix = mesh.Indices;
                        for (int i = 0; i + 2 < ix.Count && i < 3 * 4096; i += 3)
                        {
                            var a = Vector3.Transform(v[ix[i]], m); var bb = Vector3.Transform(v[ix[i + 1]], m); var cc = Vector3.Transform(v[ix[i + 2]], m);
                            Rendering.DebugDraw.Line(a, bb, color); Rendering.DebugDraw.Line(bb, cc, color); Rendering.DebugDraw.Line(cc, a, color);
                        }
                        break;
                    }
            }
        }
    }

    static void DrawCapsule(Vector3 center, Vector3 axis, float r, float len, Color color)
    {
        var top = center + axis * (len * 0.5f);
        var bottom = center - axis * (len * 0.5f);
        Rendering.DebugDraw.WireSphere(top, r, color);
        Rendering.DebugDraw.WireSphere(bottom, r, color);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var side2 = Vector3.Cross(axis, side);
        foreach (var s in new[] { side, -side, side2, -side2 })
            Rendering.DebugDraw.Line(top + s * r, bottom + s * r, color);
    }

    // --- lifecycle ---

    static readonly List<Component> Orphans = new();
    static bool hooked;

    protected internal override void Disposed()
    {
        if (disposed) return;
        disposed = true;
        // Objects that survive the scene load take their physics into the next scene's world.
        var keep = new List<Component>();
        foreach (var b in moving.Concat(statics))
        {
            if (b.Rigidbody is { } rb) { rb.body = null; rb.world = null; keep.Add(rb); }
            foreach (var c in b.Colliders) { c.body = null; c.world = null; c.shapes.Clear(); keep.Add(c); }
        }
        foreach (var c in pending) { c.world = null; keep.Add(c); }
        foreach (var j in joints) { j.TearDown(); keep.Add(j); }
        foreach (var p in particleColliders) keep.Add(p);
        foreach (var c in keep)
            if (!c.IsDestroyed && c.SceneObject.IsAlive && c.Transform.Root.SceneObject.SurvivesSceneLoad) Orphans.Add(c);
        moving.Clear(); statics.Clear(); joints.Clear(); particleColliders.Clear(); pending.Clear(); dirty.Clear();
        world.Dispose();
        if (Orphans.Count > 0 && !hooked)
        {
            hooked = true;
            Scenes.Loaded += Adopt;
        }
    }

    static void Adopt(Scene scene)
    {
        var list = Orphans.ToArray();
        Orphans.Clear();
        // Bodies first, so their colliders join them rather than turning static.
        foreach (var c in list.OfType<Rigidbody>()) if (c.IsActiveAndEnabled && c.Scene == scene) For(scene).AddRigidbody(c);
        foreach (var c in list.OfType<Collider>()) if (c.IsActiveAndEnabled && c.Scene == scene) For(scene).AddCollider(c);
        foreach (var c in list.Where(c => c is Joint or ParticleCollision))
            if (c.IsActiveAndEnabled && c.Scene == scene) c.OnEnable();
    }

    /// <summary>Pairs the solver never sees: triggers (overlaps are ours), the layer matrix, ignored pairs, and jointed parts of one ragdoll.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld w;
        public PairFilter(PhysicsWorld w) => this.w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!w.TryOwner(proxyA, out var a) || !w.TryOwner(proxyB, out var b)) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            // Two bodies that nothing moves but code (static, kinematic, movers) never need contacts.
            var ba = a.body; var bb = b.body;
            if (ba == null || bb == null || (ba.J.MotionType != MotionType.Dynamic && bb.J.MotionType != MotionType.Dynamic)) return false;
            if (!Layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
            if (w.IsIgnored(a, b)) return false;
            var ra = a.body?.Rigidbody; var rb = b.body?.Rigidbody;
            if (ra != null && rb != null && ra != rb && ra.jointCount > 0 && rb.jointCount > 0 && ra.Transform.Root == rb.Transform.Root) return false;
            var ma = a.body?.Mover; var mb = b.body?.Mover;
            if ((ma != null && b.Transform.IsChildOf(ma.Transform.Root)) || (mb != null && a.Transform.IsChildOf(mb.Transform.Root))) return false;
            return true;
        }
    }
}
