using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Hordefall.Engine.Physics;

/// <summary>Which sides of a character mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>What a character mover ran into during a move.</summary>
public readonly record struct ControllerHit(CharacterMover Mover, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength);

/// <summary>
/// A kinematic capsule moved by code: <see cref="Move"/> slides along what it meets, climbs steps up to
/// <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and keeps <see cref="SkinWidth"/>
/// away from surfaces. Other bodies collide with it and triggers see it. Components of its object get
/// the message "OnControllerColliderHit" with a <see cref="ControllerHit"/> for each surface it touches.
/// </summary>
public sealed class CharacterMover : Collider
{
    float radius = 0.4f, height = 1.8f, stepOffset = 0.3f, slopeLimit = 45f, skinWidth = 0.02f, minMoveDistance;
    int? collisionMask;
    readonly List<(Collider Collider, Vector3 Normal, float Depth)> overlapScratch = new();

    public CharacterMover() => Center = new Vector3(0f, 0.9f, 0f);

    public float Radius
    {
        get => radius;
        set { value = MathF.Max(0.01f, MathF.Abs(Finite(value, radius))); if (radius == value) return; radius = value; ShapeChanged(); }
    }

    /// <summary>Total height, caps included.</summary>
    public float Height
    {
        get => height;
        set { value = MathF.Abs(Finite(value, height)); if (height == value) return; height = value; ShapeChanged(); }
    }

    public float StepOffset { get => stepOffset; set => stepOffset = MathF.Max(0f, Finite(value, stepOffset)); }

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = Math.Clamp(Finite(value, slopeLimit), 0f, 90f); }

    public float SkinWidth { get => skinWidth; set => skinWidth = Math.Clamp(Finite(value, skinWidth), 0.001f, 0.5f); }

    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance { get => minMoveDistance; set => minMoveDistance = MathF.Max(0f, Finite(value, 0f)); }

    /// <summary>Layers that block the mover; by default those its layer collides with.</summary>
    public int CollisionMask
    {
        get => collisionMask ?? Layers.CollisionMask(SceneObject.Layer);
        set => collisionMask = value;
    }

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Velocity of the last move (its displacement over the frame or step time).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Also tell this object's components about every hit ("OnControllerColliderHit").</summary>
    public bool SendHitMessages { get; set; } = true;

    public event Action<ControllerHit>? Hit;

    float Cylinder => MathF.Max(0f, height - 2f * radius);
    float HalfCylinder => Cylinder * 0.5f;
    Vector3 WorldCenter => Transform.Position + Vector3.Transform(Center, Transform.Rotation);

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center;
        rotation = Quaternion.Inverse(Transform.Rotation); // upright in the world whatever the object's rotation
        return Cylinder > 1e-4f ? new CapsuleShape(radius, Cylinder) : new SphereShape(radius);
    }

    internal override float Volume(Vector3 scale) => MathF.PI * radius * radius * (Cylinder + 4f / 3f * radius);

    /// <summary>Moves by <paramref name="motion"/> (world space), colliding and sliding; returns the sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        CollisionFlags = CollisionFlags.None;
        if (!MathUtil.IsFinite(motion) || Scene is not { IsUnloaded: false } scene || IsDestroyed)
        {
            Velocity = Vector3.Zero;
            return CollisionFlags;
        }
        var w = PhysicsWorld.For(scene);
        w.Flush();
        var start = WorldCenter;
        if (motion.LengthSquared() < minMoveDistance * minMoveDistance) { Velocity = Vector3.Zero; return CollisionFlags; }

        var pos = Depenetrate(w, start);
        var up = Vector3.UnitY;
        float vertical = Vector3.Dot(motion, up);
        var horizontal = motion - up * vertical;
        float cosSlope = MathF.Cos(slopeLimit * Mathf.Deg2Rad);
        var flags = CollisionFlags.None;

        if (horizontal.LengthSquared() > 1e-10f)
        {
            // Step up, move across, step back down.
            float climb = stepOffset > 0f ? SweepDistance(w, pos, up, stepOffset, ref flags, true) : 0f;
            pos += up * climb;
            pos = Slide(w, pos, horizontal, cosSlope, ref flags, false);
            float drop = climb + (vertical < 0f ? 0f : 0f);
            if (drop > 0f)
            {
                float down = SweepDistance(w, pos, -up, drop, ref flags, false, out bool hitGround, out Vector3 groundNormal, out Vector3 groundPoint);
                if (hitGround && Vector3.Dot(groundNormal, up) < cosSlope - 1e-4f && !WalkableUnder(w, pos, groundPoint, cosSlope))
                {
                    // The step landed us on a slope too steep to stand: undo the climb over it.
                    pos = Slide(w, start, horizontal, cosSlope, ref flags, true);
                }
                else pos -= up * down;
            }
        }
        if (MathF.Abs(vertical) > 1e-7f) pos = Slide(w, pos, up * vertical, cosSlope, ref flags, false);
        else if ((flags & CollisionFlags.Below) == 0)
        {
            // Stay in touch with the ground when walking on the flat (the step down may have found it already).
            var probe = CollisionFlags.None;
            SweepDistance(w, pos, -up, skinWidth * 2f, ref probe, false, out bool g, out Vector3 gn);
            if (g && Vector3.Dot(gn, up) >= cosSlope - 1e-4f) flags |= CollisionFlags.Below;
        }

        Transform.Position += pos - start;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Clock.InFixedStep ? Clock.FixedStep : Clock.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at a speed (m/s) for this frame under gravity's pull down to the ground; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Clock.DeltaTime;
        if (!MathUtil.IsFinite(speed)) return IsGrounded;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + Physics.Gravity * dt * dt + new Vector3(0f, IsGrounded ? -stepOffset * 0.5f : 0f, 0f));
        return IsGrounded;
    }

    Vector3 Slide(PhysicsWorld w, Vector3 pos, Vector3 move, float cosSlope, ref CollisionFlags flags, bool steepAsWall)
    {
        var remaining = move;
        var original = move;
        var up = Vector3.UnitY;
        bool horizontalMove = MathF.Abs(Vector3.Dot(Vector3.Normalize(move), up)) < 0.99f;
        for (int i = 0; i < 4 && remaining.LengthSquared() > 1e-10f; i++)
        {
            float dist = remaining.Length();
            var dir = remaining / dist;
            if (!Cast(w, pos, dir, dist + skinWidth, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - skinWidth);
            pos += dir * travel;
            var n = hit.Normal;
            float ny = Vector3.Dot(n, up);
            if ((ny >= cosSlope - 1e-4f && ny > 0.01f) || (ny > 0.01f && !horizontalMove && WalkableUnder(w, pos, hit.Point, cosSlope))) flags |= CollisionFlags.Below;
            else if (ny < -0.3f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            Report(hit, original);
            remaining = dir * (dist - travel);
            // A slope too steep to walk blocks like a wall when moving across.
            if (horizontalMove && ny < cosSlope - 1e-4f && ny > 0f)
            {
                n = new Vector3(n.X, 0f, n.Z);
                float l = n.Length();
                n = l > 1e-6f ? n / l : hit.Normal;
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (horizontalMove) remaining -= up * MathF.Max(0f, Vector3.Dot(remaining, up)) * (steepAsWall ? 1f : 0f);
            if (Vector3.Dot(remaining, original) <= 0f) break;
        }
        return pos;
    }

    float SweepDistance(PhysicsWorld w, Vector3 pos, Vector3 dir, float distance, ref CollisionFlags flags, bool upward) =>
        SweepDistance(w, pos, dir, distance, ref flags, upward, out _, out _, out _);

    float SweepDistance(PhysicsWorld w, Vector3 pos, Vector3 dir, float distance, ref CollisionFlags flags, bool upward, out bool hitSomething, out Vector3 normal) =>
        SweepDistance(w, pos, dir, distance, ref flags, upward, out hitSomething, out normal, out _);

    float SweepDistance(PhysicsWorld w, Vector3 pos, Vector3 dir, float distance, ref CollisionFlags flags, bool upward, out bool hitSomething, out Vector3 normal, out Vector3 point)
    {
        hitSomething = false;
        normal = Vector3.Zero;
        point = Vector3.Zero;
        if (!Cast(w, pos, dir, distance + skinWidth, out var hit)) return distance;
        hitSomething = true;
        normal = hit.Normal;
        point = hit.Point;
        if (upward) flags |= CollisionFlags.Above;
        else if (Vector3.Dot(hit.Normal, Vector3.UnitY) >= MathF.Cos(slopeLimit * Mathf.Deg2Rad) - 1e-4f) flags |= CollisionFlags.Below;
        return Math.Clamp(hit.Distance - skinWidth, 0f, distance);
    }

    /// <summary>
    /// A sweep that lands on an edge reports the edge's rounded normal; a short ray just inside the
    /// edge tells whether the surface there is walkable (the top of a step).
    /// </summary>
    bool WalkableUnder(PhysicsWorld w, Vector3 center, Vector3 contact, float cosSlope)
    {
        var away = contact - center;
        away.Y = 0f;
        float l = away.Length();
        var inward = l > 1e-5f ? away / l * 0.03f : Vector3.Zero;
        var origin = contact + inward + Vector3.UnitY * 0.05f;
        if (!w.Raycast(origin, -Vector3.UnitY, 0.1f, CollisionMask, QueryTriggers.Ignore, Transform.Root, out var hit)) return false;
        return Vector3.Dot(hit.Normal, Vector3.UnitY) >= cosSlope - 1e-4f;
    }

    bool Cast(PhysicsWorld w, Vector3 pos, Vector3 dir, float distance, out RaycastHit hit)
    {
        var root = Transform.Root;
        return w.Sweep(Cylinder > 1e-4f, radius, HalfCylinder, Quaternion.Identity, pos, dir, distance, CollisionMask, QueryTriggers.Ignore, root, this, false, out hit, out _);
    }

    Vector3 Depenetrate(PhysicsWorld w, Vector3 pos)
    {
        for (int i = 0; i < 3; i++)
        {
            overlapScratch.Clear();
            if (!w.CapsuleOverlaps(radius, HalfCylinder, Quaternion.Identity, pos, CollisionMask, Transform.Root, this, overlapScratch)) break;
            var push = Vector3.Zero;
            foreach (var (_, n, depth) in overlapScratch)
            {
                // The normal points from the capsule into the obstacle: push the other way.
                push -= n * MathF.Min(depth + skinWidth * 0.5f, 0.5f);
            }
            if (push.LengthSquared() < 1e-10f) break;
            pos += push;
        }
        return pos;
    }

    void Report(RaycastHit hit, Vector3 move)
    {
        float len = move.Length();
        var h = new ControllerHit(this, hit.Collider, hit.Point, hit.Normal, len > 0f ? move / len : Vector3.Zero, len);
        if (Hit != null)
        {
            try { Hit(h); } catch (Exception e) { ReportFault("Hit", e); }
        }
        if (SendHitMessages) SceneObject.SendMessage("OnControllerColliderHit", h);
    }

    protected internal override void OnEnable() => base.OnEnable();
}
