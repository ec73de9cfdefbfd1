/*
 * Keeps Jitter bodies in step with the scene's colliders and rigid bodies. Registration finds or
 * creates a PhysicsBody for a collider and marks it dirty instead of building its shapes at once.
 * Flush then registers the colliders waiting in pending and calls Rebuild on the dirty bodies,
 * which makes shapes, centre of mass and mass anew. Attach and DetachShapes keep the maps owners
 * and byShapeId matched to the attached shapes, and the contact code goes through those maps from
 * a shape back to its collider.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hordefall.Engine.Physics;

/// <summary>Bodies: registration of colliders and rigid bodies, and the rebuild of their shapes and mass.</summary>
public sealed partial class PhysicsWorld
{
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

    /// <summary>
    /// A static or mover body exists for this one collider and is destroyed with it. A rigid body
    /// lives on and is rebuilt, since its mass distribution has changed.
    /// </summary>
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
        // The trigger set still holds the old state, so comparing it with IsTrigger shows whether
        // the collider switched.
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
            // A collider below a nearer active rigid body belongs to that one and stays there.
            if (UsableRigidbody(c) != rb) continue;
            if (c.body == b) continue;
            // Leaves the former body first, which may be a static one or that of a rigid body
            // higher up; otherwise two bodies would list the same collider.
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
        // Joints are torn down while the Jitter body still exists.
        foreach (var j in joints) if (j.Involves(rb)) j.TearDown();
        foreach (var c in b.Colliders.ToArray())
        {
            DetachShapes(c);
            c.body = null;
            triggers.Remove(c);
            // The colliders outlive the rigid body. The next Flush registers them again, and they
            // end up on a rigid body further up or on static bodies of their own.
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
        // Add and Remove return false when the pair already is in the wanted state, so repeated
        // calls cause no rebuild.
        if (ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key))
        {
            // Both colliders remember each other, so that ForgetCollider can find the pairs of a
            // destroyed one without searching ignoredPairs.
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

    /// <summary>
    /// The smaller id goes into the high half, so the order of the arguments does not matter: ids 7
    /// and 3 give (3 &lt;&lt; 32) | 7 = 12884901895 either way. The cast to uint keeps the sign of
    /// a negative id from overwriting the high half.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Walks from the collider's own object up to the root and returns the first active rigid body,
    /// or null. Disabled ones are passed over, so the search goes on above them.
    /// </summary>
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
        // Only bodies for a Rigidbody come from the pool. A reused one may carry old settings, so
        // the tag, damping, motion type, pose and the rigid body's options are set again below.
        b.J = rb != null && bodyPool.Count > 0 ? bodyPool.Pop() : world.CreateRigidBody();
        b.J.Tag = b;
        b.J.Damping = (0f, 0f);
        // Number of ancestors: 0 for a root object, 2 for a grandchild.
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
            b.J.DeactivationThreshold = (MathF.Max(0f, rb.SleepAngularVelocity), MathF.Max(0f, rb.SleepVelocity));
        }
        return b;
    }

    /// <summary>
    /// Static without Rigidbody and Mover, otherwise kinematic or dynamic. The pending velocities
    /// are applied only when the body is created; a later switch to dynamic leaves the current
    /// velocity alone, while a switch to kinematic clears it.
    /// </summary>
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
        // Set before anything else: a second call returns early, and MarkDirty no longer queues
        // the body.
        b.Removed = true;
        dirty.Remove(b);
        foreach (var c in b.Colliders) DetachShapes(c);
        if (!world.IsDisposed && b.J.IsValid && !PoolBody(b)) world.Remove(b.J);
    }

    void MarkDirty(PhysicsBody b)
    {
        // The flag keeps a body from being queued twice, however many changes arrive before the
        // next Flush.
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
            // Preserve leaves the mass as it is while shapes go one by one; Rebuild sets it at the
            // end. A removed body is skipped, because it leaves the world or goes to the pool as a
            // whole.
            if (b != null && !b.Removed && !world.IsDisposed && b.J.IsValid && s.RigidBody == b.J) b.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
    }

    /// <summary>Applies pending registrations and shape rebuilds (every step and before every query).</summary>
    internal void Flush()
    {
        // Changed layer settings mark the moving and static bodies dirty, so that their shapes are
        // attached again under the new settings.
        if (layersVersion != Layers.Version)
        {
            layersVersion = Layers.Version;
            foreach (var b in moving) MarkDirty(b);
            foreach (var b in statics) MarkDirty(b);
        }
        if (pending.Count > 0)
        {
            // Works on a copy, because AddCollider itself removes from pending. This comes before
            // the dirty bodies, so colliders registered here get their shapes in the same call.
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
            // Cleared before the rebuild, so that a change made during it can queue the body
            // again.
            b.Dirty = false;
            if (!b.Removed) Rebuild(b);
        }
    }

    static readonly bool[] SolidThenTriggers = { false, true };

    void Rebuild(PhysicsBody b)
    {
        foreach (var c in b.Colliders) DetachShapes(c);
        var t = b.T;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);

        // Centre of mass in body space (world scale, the transform's rotation).
        var com = Vector3.Zero;
        // The override is given in the object's local units, so it is multiplied by the scale to
        // match the body space used here.
        if (b.Rigidbody?.CenterOfMassOverride is Vector3 over) com = over * t.LossyScale;
        else if (b.Rigidbody != null)
        {
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var c in b.Colliders)
            {
                if (c.IsTrigger) continue;
                var scale = c.Transform.LossyScale;
                // Each solid collider counts by its volume: volume 1 at x = 0 and volume 3 at x =
                // 2 give (0 + 6) / 4 = 1.5. The lower limit keeps a flat collider from weighing
                // nothing.
                float vol = MathF.Max(c.Volume(scale), 1e-6f);
                var rel = Vector3.Transform(c.Transform.Position - t.Position, inv);
                var relRot = inv * c.Transform.Rotation;
                var offset = c.Center * scale;
                sum += (rel + Vector3.Transform(offset, relRot)) * vol;
                total += vol;
            }
            // With triggers alone the total stays 0 and the centre of mass is the transform's
            // position.
            if (total > 0f) com = sum / total;
        }
        b.Com = b.IsMesh ? Vector3.Zero : com;

        // Solid shapes first, then triggers (whose mass the body ignores).
        int solid = 0;
        foreach (bool triggerPass in SolidThenTriggers)
            foreach (var c in b.Colliders)
            {
                if (c.IsTrigger != triggerPass) continue;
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
                // Jitter places a body by its centre of mass, so shapes are laid out relative to
                // Com. With Com at x = 1.5, a collider at x = 2 gets 0.5; the position set at the
                // end adds the 1.5 back, so it stays where the scene has it.
                var translation = rel + Vector3.Transform(offset, relRot) - b.Com;
                var orient = Quaternion.Normalize(relRot * extra);
                RigidBodyShape placed = shape;
                // W near 1 or -1 both mean no rotation. Only a shape with neither offset nor
                // rotation is attached without a wrapper.
                bool identity = MathF.Abs(orient.W) > 0.999999f;
                if (translation.LengthSquared() > 1e-12f || !identity)
                    placed = new TransformedShape(shape, J(translation), JMatrix.CreateFromQuaternion(J(orient)));
                Attach(b, c, placed);
                if (!triggerPass) solid++;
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
        // A body has a single friction and restitution, so its first collider decides for the
        // others too. Without colliders the old values stay.
        var first = b.Colliders.Count > 0 ? b.Colliders[0] : null;
        if (first != null)
        {
            b.J.Friction = Math.Clamp(first.Friction, 0f, 1f);
            b.J.Restitution = Math.Clamp(first.Bounciness, 0f, 1f);
        }
        // Mesh shapes are created in world coordinates, so their body must sit at the origin
        // without rotation, or the transform would count twice.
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
        // Wakes the body, since a sleeping one would not react to its new shapes or mass.
        if (!b.Static) b.J.SetActivationState(true);
    }

    static void RecomputeMass(PhysicsBody b, float mass)
    {
        // Detach the trigger shapes, let Jitter compute the inertia of the rest, then put them back.
        var triggerShapes = new List<RigidBodyShape>();
        foreach (var c in b.Colliders)
            if (c.IsTrigger) triggerShapes.AddRange(c.shapes);
        // Jitter computes inertia from the shapes attached at that moment, so triggers must be off
        // the body during the call. Preserve then puts them back without touching the result.
        foreach (var s in triggerShapes) b.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        b.J.SetMassInertia(mass);
        foreach (var s in triggerShapes) b.J.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Registers a shape in both directions: owners serves lookups by tree proxy, byShapeId the
    /// shape ids that solver contacts carry. A shape attached by another route would be unknown to
    /// queries and contact events.
    /// </summary>
    void Attach(PhysicsBody b, Collider c, RigidBodyShape s)
    {
        c.shapes.Add(s);
        owners[s] = c;
        b.J.AddShape(s, MassInertiaUpdateMode.Preserve);
        byShapeId[s.ShapeId] = c;
    }

    /// <summary>
    /// Returns false, with c null, for a proxy that is no body shape or has no registered collider.
    /// </summary>
    internal bool TryOwner(IDynamicTreeProxy? proxy, out Collider c)
    {
        if (proxy is RigidBodyShape s && owners.TryGetValue(s, out c!)) return true;
        c = null!;
        return false;
    }
}
