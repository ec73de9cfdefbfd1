using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sweep hit: the point, the surface normal, the distance along the query and the collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// Queries over the active scene's physics world. Bad input (NaN, zero-length directions, negative
/// distances) and scenes without physics give "no hit". Rays and sweeps do not report a collider they
/// start inside.
/// </summary>
public static class Physics
{
    static Vector3 gravity = new(0f, -9.81f, 0f);
    static readonly List<RaycastHit> HitScratch = new();
    static readonly List<Collider> ColliderScratch = new();

    /// <summary>Gravity of every world, m/s².</summary>
    public static Vector3 Gravity { get => gravity; set { if (MathUtil.IsFinite(value)) gravity = value; } }

    /// <summary>
    /// Whether queries with <see cref="QueryTriggers.UseGlobal"/> report triggers. Off by default: the
    /// level's zone, loot and detection triggers never stop a bullet, a sight ray or a blast.
    /// </summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>
    /// A limp ragdoll whose bodies have moved slower than 1 m/s since this age (seconds) freezes where
    /// it lies, if its bodies did not fall asleep before (see <see cref="SettleWhenAtRest"/>).
    /// </summary>
    public static float RagdollSettleSeconds { get; set; } = 2f;

    /// <summary>
    /// Ragdolls that simulate at once under the rest rule; past it the oldest of those older than
    /// <see cref="RagdollSettleMinimumSeconds"/> freezes first.
    /// </summary>
    public static int MaxActiveRagdolls { get; set; } = 12;

    /// <summary>The cap never freezes a ragdoll younger than this (seconds): it would stop in mid-fall.</summary>
    public static float RagdollSettleMinimumSeconds { get; set; } = 1f;

    /// <summary>
    /// Watches the bodies of a ragdoll that just went limp: once they sleep, or lie nearly still past
    /// <see cref="RagdollSettleSeconds"/>, they freeze in their pose (kinematic and dormant: they cost
    /// the solver nothing, collide with nothing and still answer rays and overlaps). Waking any of them
    /// by code (<see cref="Rigidbody.Dormant"/> cleared on a dynamic body) wakes them all.
    /// </summary>
    public static void SettleWhenAtRest(IReadOnlyList<Rigidbody> bodies)
    {
        if (bodies.Count == 0) return;
        var scene = bodies[0].Scene;
        if (scene != null) PhysicsWorld.For(scene).TrackRest(bodies);
    }

    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;
    public const int AllLayers = Layers.AllLayers;

    static PhysicsWorld? World => PhysicsWorld.Of(Scenes.Active);

    /// <summary>The nearest hit along the ray, within <paramref name="maxDistance"/>, on the layers of the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal, SceneObject? ignore = null)
    {
        hit = default;
        var w = World;
        if (w == null || !PhysicsWorld.ValidRay(origin, ref direction, ref maxDistance)) return false;
        return w.Raycast(origin, direction, maxDistance, layerMask, queryTriggers, ignore?.Transform, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>Every hit along the ray, nearest first (one per collider).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal, SceneObject? ignore = null)
    {
        HitScratch.Clear();
        RaycastAll(origin, direction, HitScratch, maxDistance, layerMask, queryTriggers, ignore);
        return HitScratch.ToArray();
    }

    /// <summary>Every hit along the ray into <paramref name="results"/> (cleared first), nearest first; the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal, SceneObject? ignore = null)
    {
        results.Clear();
        var w = World;
        if (w == null || !PhysicsWorld.ValidRay(origin, ref direction, ref maxDistance)) return 0;
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggers, ignore?.Transform, results);
        return results.Count;
    }

    /// <summary>True when something lies between the two points; the hit is the first blocker from <paramref name="start"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggers queryTriggers = QueryTriggers.UseGlobal, SceneObject? ignore = null)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, queryTriggers, ignore);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggers);

    /// <summary>The colliders on the mask's layers that touch the sphere (exact test, one entry per collider).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggers queryTriggers = QueryTriggers.UseGlobal, SceneObject? ignore = null)
    {
        ColliderScratch.Clear();
        OverlapSphere(center, radius, ColliderScratch, layerMask, queryTriggers, ignore);
        return ColliderScratch.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int, QueryTriggers, SceneObject?)"/>, into a list (cleared first); the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggers queryTriggers = QueryTriggers.UseGlobal, SceneObject? ignore = null)
    {
        results.Clear();
        var w = World;
        if (w == null || !MathUtil.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return 0;
        w.OverlapSphere(center, MathF.Max(radius, 1e-4f), layerMask, queryTriggers, ignore?.Transform, results);
        return results.Count;
    }

    /// <summary>True when any collider on the mask's layers touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggers queryTriggers = QueryTriggers.UseGlobal, SceneObject? ignore = null)
    {
        ColliderScratch.Clear();
        return OverlapSphere(center, radius, ColliderScratch, layerMask, queryTriggers, ignore) > 0;
    }

    /// <summary>Sweeps a sphere along the direction; the first collider it would touch (not one it starts inside).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal, SceneObject? ignore = null)
    {
        hit = default;
        var w = World;
        if (w == null || !float.IsFinite(radius) || radius <= 0f || !PhysicsWorld.ValidRay(origin, ref direction, ref maxDistance)) return false;
        return w.Sweep(false, radius, 0f, Quaternion.Identity, origin, direction, maxDistance, layerMask, queryTriggers, ignore?.Transform, null, true, out hit, out _);
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal,
        SceneObject? ignore = null)
    {
        hit = default;
        var w = World;
        if (w == null || !MathUtil.IsFinite(point1) || !MathUtil.IsFinite(point2) || !float.IsFinite(radius) || radius <= 0f
            || !PhysicsWorld.ValidRay(point1, ref direction, ref maxDistance)) return false;
        var axis = point2 - point1;
        float len = axis.Length();
        var center = (point1 + point2) * 0.5f;
        if (len < 1e-5f)
            return w.Sweep(false, radius, 0f, Quaternion.Identity, center, direction, maxDistance, layerMask, queryTriggers, ignore?.Transform, null, true, out hit, out _);
        var ori = MathUtil.FromToRotation(Vector3.UnitY, axis / len);
        return w.Sweep(true, radius, len * 0.5f, ori, center, direction, maxDistance, layerMask, queryTriggers, ignore?.Transform, null, true, out hit, out _);
    }

    /// <summary>Turns contacts between two colliders off (or back on).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        var scene = a.Scene;
        if (scene == null || scene.IsUnloaded) return;
        PhysicsWorld.For(scene).IgnoreCollision(a, b, ignore);
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Layers.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => Layers.GetIgnoreLayerCollision(a, b);
}
