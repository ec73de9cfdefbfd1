/*
 * Answers ray, sweep and overlap queries by asking the library's tree first and then the query
 * shapes of dormant bodies, where the query covers them. Each query calls Flush, then SetQuery,
 * which stores the mask, trigger choice and ignore rules in the q* fields. The filter methods read
 * those fields while the tree runs, so one query must finish before the next begins. Distances are
 * the library's lambda, which equals length only for a unit direction.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hordefall.Engine.Physics;

/// <summary>Queries: rays, overlaps and sweeps against the world, with layer masks and the trigger option.</summary>
public sealed partial class PhysicsWorld
{
    // --- queries ---

    int qMask;
    bool qTriggers;
    Transform? qIgnore;
    Collider? qIgnoreCollider;
    Vector3 qDir;
    bool qSkipInside;
    /// <summary>
    /// Held as fields so a cast passes an existing delegate instead of allocating one per call.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    /// <summary>
    /// A proxy passes only if it is a body shape with an entry in owners, which is why callers may
    /// index owners[s] afterwards. Layer 3 needs bit 8 in the mask.
    /// </summary>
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
    /// <summary>
    /// A hit at distance zero is refused, so a shape holding the ray's origin does not count.
    /// </summary>
    bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;
    bool SweepPre(IDynamicTreeProxy p) => Accept(p);
    bool SweepPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 1e-5f) return true;
        // Already touching at the start: a shape we move away from does not stop us.
        if (qSkipInside) return false;
        // The library normal is compared before Sweep flips it. Moving along X, a normal of
        // (1,0,0) gives 1 and blocks; (0,1,0) gives 0 and lets the shape slide past.
        return Vector3.Dot(qDir, V(r.Normal)) > 1e-3f;
    }

    void SetQuery(int mask, QueryTriggers qt, Transform? ignore, Collider? ignoreCollider = null)
    {
        qMask = mask;
        qTriggers = qt == QueryTriggers.Collide || (qt == QueryTriggers.UseGlobal && Physics.QueriesHitTriggers);
        qIgnore = ignore;
        qIgnoreCollider = ignoreCollider;
        // Reset for each query; Sweep overwrites it, so it must set its own value after this call.
        qSkipInside = true;
    }

    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggers qt, Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        Flush();
        SetQuery(mask, qt, ignore);
        // On a library miss the query shapes get the full range. On a hit they get only lambda, so
        // they can replace it just by being as near or nearer.
        if (!world.DynamicTree.RayCast(J(origin), J(dir), maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            || lambda > maxDistance || !TryOwner(proxy, out var c)) return RaycastQueryShapes(origin, dir, maxDistance, ref hit);
        hit = new RaycastHit(origin + dir * lambda, V(normal), lambda, c);
        RaycastQueryShapes(origin, dir, lambda, ref hit);
        return true;
    }

    internal void RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggers qt, Transform? ignore, List<RaycastHit> results)
    {
        Flush();
        // The results list is not cleared: entries already in it take part in the per-collider
        // search and in the final sort.
        SetQuery(mask, qt, ignore);
        candidates.Clear();
        var o = J(origin); var d = J(dir);
        world.DynamicTree.Query(candidates, o, d);
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            // Written as !(lambda > 0f) so that NaN is rejected too.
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
            // Overlap takes the second shape's pose relative to the first, so the sphere sits at
            // the origin.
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
        // Must follow SetQuery, which sets this to true.
        qSkipInside = skipInside;
        qDir = dir;
        var pos = J(center); var d = J(dir); var ori = J(orientation);
        bool found = capsule
            ? world.DynamicTree.SweepCastCapsule(radius, halfLength, ori, pos, d, maxDistance, sweepPre, sweepPost, out var proxy, out var pA, out var pB, out var normal, out float lambda)
            : world.DynamicTree.SweepCastSphere(radius, pos, d, maxDistance, sweepPre, sweepPost, out proxy, out pA, out pB, out normal, out lambda);
        // Only sphere sweeps look at query shapes; a capsule sweep reports library shapes alone.
        if (!found || lambda > maxDistance || !TryOwner(proxy, out var c))
            return !capsule && SphereCastQueryShapes(radius, center, dir, maxDistance, ref hit, ref pointOnShape);
        var n = -V(normal);
        float nl = n.Length();
        // Turns the normal to face the sweep's start; when it is too short to normalise, the
        // reversed direction stands in.
        n = nl > 1e-6f ? n / nl : -dir;
        pointOnShape = V(pA);
        // pA lies on the moving shape at its starting pose, so adding the travelled distance gives
        // the contact point in the world.
        hit = new RaycastHit(V(pA) + dir * lambda, n, lambda, c);
        if (!capsule) SphereCastQueryShapes(radius, center, dir, lambda, ref hit, ref pointOnShape);
        return true;
    }

    /// <summary>Exact overlap of a capsule (or sphere) with the world, ignoring one collider and a hierarchy.</summary>
    internal bool CapsuleOverlaps(float radius, float halfLength, Quaternion orientation, Vector3 center, int mask, Transform? ignore, Collider? ignoreCollider,
        List<(Collider Collider, Vector3 Normal, float Depth)>? contactsOut)
    {
        Flush();
        // Triggers are left out whatever the global setting, and query shapes are not tested here.
        SetQuery(mask, QueryTriggers.Ignore, ignore, ignoreCollider);
        candidates.Clear();
        var c = J(center);
        // Radius plus half length reaches the tips in any orientation, so the box needs no
        // rotation: 0.3 and 0.6 give 0.9.
        float ext = radius + halfLength;
        var box = new JBoundingBox(c - new JVector(ext), c + new JVector(ext));
        world.DynamicTree.Query(candidates, box);
        // A small floor on the length lets a sphere, passed as half length 0, go through as a
        // capsule.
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
            // Without a contact list the first overlap settles the answer.
            if (contactsOut == null) break;
        }
        return any;
    }
}
