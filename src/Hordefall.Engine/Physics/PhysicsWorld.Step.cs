/*
 * Runs one fixed step of the world. FixedStep carries transforms changed by code into the solver's
 * bodies, steps the solver, writes the simulated poses back, and then deals with joints, contacts,
 * triggers, particles and resting ragdolls. A body's Version holds the transform version last
 * matched to it, so a difference at the next step means that code moved the object. Kinematic
 * bodies normally get a velocity that carries them to their pose within the step, rather than
 * being placed there.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hordefall.Engine.Physics;

/// <summary>The physics step: transforms to bodies, kinematic driving, the solver, bodies back to transforms, joints.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Places the body at once and wakes it, leaving its velocity alone. A null part keeps its
    /// present value; without a body not even the transform is written.
    /// </summary>
    internal void Teleport(Rigidbody rb, Vector3? position, Quaternion? rotation)
    {
        var b = rb.body;
        if (b == null) return;
        if (position is Vector3 p) rb.Transform.Position = p;
        if (rotation is Quaternion r) rb.Transform.Rotation = r;
        SyncPose(b);
        b.J.SetActivationState(true);
    }

    /// <summary>
    /// The solver's position is the centre of mass, so the turned offset is added: with Com (0,1,0)
    /// and a quarter turn about Z, an object at the origin has its body at (-1,0,0).
    /// </summary>
    static void SyncPose(PhysicsBody b)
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
            // Driven even when its transform is unchanged: the velocity then comes out zero, where
            // the last one would otherwise carry it on.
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
                // Drag is the library's own damping (spread over the substeps): writing velocities back
                // every step would count as a disturbance and keep the body from ever falling asleep.
                float sub = MathF.Max(1, world.SubstepCount);
                // With drag 0.5, a step of 0.02 s and 2 substeps, this is 0.005 per substep.
                var damping = (MathF.Min(1f, rb.Drag * dt / sub), MathF.Min(1f, rb.AngularDrag * dt / sub));
                if (b.J.Damping != damping) b.J.Damping = damping;
                if (b.J.IsActive)
                {
                    var w = b.J.AngularVelocity;
                    float wl = w.Length();
                    if (wl > rb.MaxAngularVelocity && wl > 0f) b.J.AngularVelocity = w * (rb.MaxAngularVelocity / wl);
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
                    // The solver has carried the body towards its target; the transform now takes
                    // the exact pose. Clearing the targets makes the transform the goal again.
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
        // Taken after the write-back, so the step's own writes don't look like moves by code, and
        // before the calls below, so theirs do.
        foreach (var b in moving) b.Version = b.T.Version;
        foreach (var b in statics) if (b.MovedByCode) b.Version = b.T.Version;

        long e0 = System.Diagnostics.Stopwatch.GetTimestamp();
        CheckJoints(dt);
        DeliverContacts();
        long e1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DeliverTriggers();
        DeliverQueryShapeTriggers();
        long e2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The span from s0 to e0 includes the solver, whose time is taken off again.
        ProfileWriteback += (e0 - s0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency - LastSolverMilliseconds;
        ProfileContacts += (e1 - e0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        ProfileTriggers += (e2 - e1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        ProfileSync += (s0 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (particleColliders.Count > 0) StepParticles();
        // Comes after the write-back, so a ragdoll freezes in the pose its transforms already
        // show.
        StepRest(dt);
        LastStepMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    static void DriveKinematic(PhysicsBody b, float dt)
    {
        var rb = b.Rigidbody;
        var targetRot = rb?.rotateTarget ?? b.T.Rotation;
        var origin = rb?.moveTarget ?? b.T.Position;
        var targetPos = origin + Vector3.Transform(b.Com, targetRot);
        var cur = V(b.J.Position);
        var curRot = Q(b.J.Orientation);
        // Beyond 5 m (25 squared) the body is placed without velocity: 6 m in 0.02 s would mean
        // 300 m/s.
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
        // A quaternion and its negative are the same turn; a positive W picks the short way, 10
        // degrees back rather than 350 forward.
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        var w = Vector3.Zero;
        // A quarter turn has s and W near 0.707, so the angle is pi/2, or about 78.5 rad/s over
        // 0.02 s. A tiny s gives no axis to divide by.
        if (s > 1e-7f) w = axis / s * (2f * MathF.Atan2(s, dq.W) / dt);
        b.J.Velocity = J(v);
        b.J.AngularVelocity = J(w);
        if ((v.LengthSquared() > 0f || w.LengthSquared() > 0f) && !b.J.IsActive) b.J.SetActivationState(true);
    }

    // --- joints ---

    void CheckJoints(float dt)
    {
        if (joints.Count == 0) return;
        // Collected first and broken after the loop, so Break can change the joint list without
        // upsetting the enumeration.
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


    // --- particles ---

    void StepParticles()
    {
        // Walks a copy, so a step may add or remove colliders; a throwing one is reported and the
        // rest still run.
        foreach (var pc in particleColliders.ToArray())
        {
            try { pc.Step(this); }
            catch (Exception e) { pc.ReportFault("ParticleCollision", e); }
        }
    }
}
