/*
 * Keeps colliders of dormant bodies visible to queries and triggers without a shape in the physics
 * library. DormancyChanged moves a body's colliders between the library and a list of query
 * shapes, grouped by HitShapeGroup so that one sphere test can skip a whole group. Queries read
 * each shape's current pose from its transform through Pose and do their own geometry; AcceptQuery
 * relies on the mask, trigger and ignore fields the calling query has set.
 * DeliverQueryShapeTriggers gives these shapes enter, stay and exit callbacks on its own step
 * counter. Library bodies are pooled for reuse.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hordefall.Engine.Physics;

/// <summary>A collider of a dormant body: no shape in the library's world, tested from its transform by every query.</summary>
internal sealed class QueryShape
{
    public Collider C = null!;
    public QueryGroup G = null!;
    /// <summary>
    /// Slot in G.Shapes; RemoveQueryShape relies on it and keeps it true when it moves a shape.
    /// </summary>
    public int Index;
}

/// <summary>The query shapes under one <see cref="HitShapeGroup"/> (or every ungrouped one, with no anchor).</summary>
internal sealed class QueryGroup
{
    /// <summary>
    /// Its sphere must enclose the group's shapes, since a query that misses the sphere tests none
    /// of them. Null means the group is never skipped.
    /// </summary>
    public HitShapeGroup? Anchor;
    public readonly List<QueryShape> Shapes = new(16);
    /// <summary>
    /// Slot in the world's queryGroups list, kept true in the same way.
    /// </summary>
    public int Index;
}

/// <summary>Dormant bodies and their query-only shapes; the pool of library bodies that woken bodies take.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<QueryGroup> queryGroups = new();
    /// <summary>
    /// Compares anchors by reference, so an equality defined on the component cannot merge or lose
    /// groups.
    /// </summary>
    readonly Dictionary<HitShapeGroup, QueryGroup> queryGroupOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Made when the first collider without an anchor arrives, and kept even when it becomes empty.
    /// </summary>
    QueryGroup? ungrouped;
    readonly Stack<RigidBody> bodyPool = new();
    const int BodyPoolLimit = 1024;

    /// <summary>Colliders that queries see without a body in the library's world (those of dormant bodies).</summary>
    public int QueryShapeCount { get; private set; }

    /// <summary>Library bodies kept for reuse by bodies that wake or enable.</summary>
    public int PooledBodyCount => bodyPool.Count;

    /// <summary>Fills the pool up to <paramref name="count"/> bodies, so the first deaths of a level allocate nothing.</summary>
    public void WarmBodyPool(int count)
    {
        // Requests above 1024 are cut to the limit; a count at or below the present pool size adds
        // nothing.
        count = Math.Min(count, BodyPoolLimit);
        while (bodyPool.Count < count)
        {
            var j = world.CreateRigidBody();
            j.MotionType = MotionType.Static;
            bodyPool.Push(j);
        }
    }

    /// <summary>
    /// Parks a library body for reuse. It must already be stripped of shapes and connections, or
    /// the next owner would inherit them. False means the body was not taken and stays the caller's
    /// to deal with.
    /// </summary>
    bool PoolBody(PhysicsBody b)
    {
        if (b.Rigidbody == null || bodyPool.Count >= BodyPoolLimit || b.J.Shapes.Count > 0 || b.J.Connections.Count > 0) return false;
        b.J.Velocity = JVector.Zero;
        b.J.AngularVelocity = JVector.Zero;
        b.J.MotionType = MotionType.Static;
        // The tag leads back to the former PhysicsBody, and PairFilter reads it to find a shape's
        // owner, so it must not survive into the pool.
        b.J.Tag = null;
        bodyPool.Push(b.J);
        return true;
    }

    // --- registration ---

    internal void DormancyChanged(Rigidbody rb)
    {
        if (disposed || rb.IsDestroyed || !rb.IsActiveAndEnabled) return;
        if (rb.Dormant)
        {
            if (rb.body != null) RemoveRigidbody(rb);
            AddDormant(rb);
        }
        else if (RemoveDormant(rb))
        {
            // Reached only if the body was registered as dormant, so a repeated wake does not add
            // it twice.
            AddRigidbody(rb);
            if (rb.rest is { Frozen: true }) WakeRest(rb);
        }
    }

    /// <summary>
    /// Registers the body's active colliders as query shapes. Movers and mesh colliders are left
    /// out because Pose can only describe spheres, boxes and capsules.
    /// </summary>
    void AddDormant(Rigidbody rb)
    {
        rb.dormantIn = true;
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c is CharacterMover or MeshCollider || !c.IsActiveAndEnabled || c.query != null) continue;
            // The search also returns colliders below a nested Rigidbody; those belong to that
            // body and are skipped.
            if (UsableRigidbody(c) != rb) continue;
            if (c.body != null) RemoveCollider(c);
            // A collider still waiting in pending would otherwise also be built as a library
            // shape.
            pending.Remove(c);
            c.world = this;
            AddQueryShape(c);
        }
    }

    /// <summary>
    /// Undoes AddDormant; false when the body was not registered. Inactive children are searched
    /// too, so that a query shape of a collider disabled meanwhile is not left behind.
    /// </summary>
    bool RemoveDormant(Rigidbody rb)
    {
        if (!rb.dormantIn) return false;
        rb.dormantIn = false;
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.query == null || UsableRigidbody(c) != rb) continue;
            RemoveQueryShape(c);
            // Only active colliders go back to pending, and only once.
            if (c.IsActiveAndEnabled && !pending.Contains(c)) pending.Add(c);
        }
        return true;
    }

    /// <summary>
    /// For a collider that turns up while its body is already dormant. True means it is held as a
    /// query shape, false that it needs the ordinary handling.
    /// </summary>
    bool TryAddQueryShape(Collider c)
    {
        if (c.query != null) return true;
        if (c is CharacterMover or MeshCollider) return false;
        var rb = UsableRigidbody(c);
        if (rb == null || !rb.Dormant || !rb.dormantIn) return false;
        AddQueryShape(c);
        return true;
    }

    void AddQueryShape(Collider c)
    {
        var anchor = c.GetComponentInParent<HitShapeGroup>();
        QueryGroup g;
        if (anchor == null) g = ungrouped ??= NewGroup(null);
        else if (!queryGroupOf.TryGetValue(anchor, out g!)) queryGroupOf[anchor] = g = NewGroup(anchor);
        // The count before Add is the slot the shape is about to take.
        var q = new QueryShape { C = c, G = g, Index = g.Shapes.Count };
        g.Shapes.Add(q);
        c.query = q;
        QueryShapeCount++;
    }

    QueryGroup NewGroup(HitShapeGroup? anchor)
    {
        var g = new QueryGroup { Anchor = anchor, Index = queryGroups.Count };
        queryGroups.Add(g);
        return g;
    }

    /// <summary>
    /// Removes in constant time by moving the last shape into the gap: taking slot 1 out of five
    /// moves slot 4 to slot 1 and updates its Index. Order within a group therefore means nothing.
    /// Removing the last shape just writes it over itself first.
    /// </summary>
    bool RemoveQueryShape(Collider c)
    {
        var q = c.query;
        if (q == null) return false;
        c.query = null;
        var g = q.G;
        int last = g.Shapes.Count - 1;
        var moved = g.Shapes[last];
        g.Shapes[q.Index] = moved;
        moved.Index = q.Index;
        g.Shapes.RemoveAt(last);
        QueryShapeCount--;
        // An empty anchored group is dropped by the same swap. The ungrouped one stays, because
        // the ungrouped field still points to it.
        if (g.Shapes.Count == 0 && g.Anchor != null)
        {
            queryGroupOf.Remove(g.Anchor);
            int gl = queryGroups.Count - 1;
            var gm = queryGroups[gl];
            queryGroups[g.Index] = gm;
            gm.Index = g.Index;
            queryGroups.RemoveAt(gl);
        }
        return true;
    }

    // --- shapes from their colliders ---

    struct Posed
    {
        public int Kind; // 0 sphere, 1 box, 2 capsule
        public Vector3 Center;
        public Quaternion Rotation;
        /// <summary>
        /// World half extents of a box.
        /// </summary>
        public Vector3 Half;
        public float Radius;
        /// <summary>
        /// World direction of a capsule's axis.
        /// </summary>
        public Vector3 Axis;
        /// <summary>
        /// Half the distance between a capsule's cap centres, caps not included: radius 0.3 and
        /// half length 0.5 make a capsule 1.6 long.
        /// </summary>
        public float HalfLength;
    }

    /// <summary>
    /// Computes the world shape afresh from the transform on each call, so a dormant body moved by
    /// code is found where it is now. False for a shape with no size and for collider kinds it does
    /// not know.
    /// </summary>
    static bool Pose(Collider c, out Posed p)
    {
        p = default;
        var t = c.Transform;
        var scale = t.LossyScale;
        p.Center = t.TransformPoint(c.Center);
        p.Rotation = t.Rotation;
        switch (c)
        {
            case SphereCollider s:
                p.Kind = 0;
                p.Radius = s.ScaledRadius(scale);
                return p.Radius > 0f;
            case BoxCollider b:
                p.Kind = 1;
                // Abs keeps mirrored scales usable: size (1, 2, 1) at scale (-2, 1, 1) gives half
                // extents (1, 1, 0.5).
                p.Half = Vector3.Abs(b.Size * scale) * 0.5f;
                return p.Half.X > 0f && p.Half.Y > 0f && p.Half.Z > 0f;
            case CapsuleCollider cap:
                {
                    p.Kind = 2;
                    var (r, len) = cap.Scaled(scale);
                    p.Radius = r;
                    p.HalfLength = len * 0.5f;
                    var local = cap.Direction == 0 ? Vector3.UnitX : cap.Direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
                    p.Axis = Vector3.Transform(local, p.Rotation);
                    return r > 0f;
                }
        }
        return false;
    }

    bool AcceptQuery(Collider c)
    {
        // Layer 3 tests bit 8 of the mask.
        if (((1 << c.SceneObject.Layer) & qMask) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        if (qIgnoreCollider != null && c == qIgnoreCollider) return false;
        if (qIgnore != null && c.Transform.IsChildOf(qIgnore)) return false;
        return c.IsActiveAndEnabled;
    }

    /// <summary>
    /// Coarse test that may accept a sphere just off the ray's end but does not drop one the ray
    /// touches. The direction must be of unit length. From the origin along +X, a sphere at (10, 1,
    /// 0) with radius 2 has along = 10 and perp = 101 - 100 = 1, below 4, so it passes.
    /// </summary>
    static bool RayTouchesSphere(Vector3 o, Vector3 d, float max, Vector3 c, float r)
    {
        var oc = c - o;
        float along = Vector3.Dot(oc, d);
        if (along < -r || along > max + r) return false;
        float perp = oc.LengthSquared() - along * along;
        return perp <= r * r;
    }

    /// <summary>Ray against one shape grown by <paramref name="grow"/>; no hit when the ray starts inside.</summary>
    static bool RayShape(in Posed p, float grow, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        // Growing the shape by a sphere's radius turns a sphere sweep into a ray cast for the
        // centre. Distances assume a unit direction.
        t = 0f; n = default;
        switch (p.Kind)
        {
            case 0: return RaySphere(o, d, p.Center, p.Radius + grow, out t, out n);
            case 1:
                {
                    // The box is tested in its own space, where its faces line up with the axes.
                    // Rotation keeps lengths, so t is valid in the world as it is.
                    var inv = Quaternion.Conjugate(p.Rotation);
                    var lo = Vector3.Transform(o - p.Center, inv);
                    var ld = Vector3.Transform(d, inv);
                    // Each half extent grows by the same amount and the corners stay square.
                    var h = p.Half + new Vector3(grow);
                    if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
                    // Slab test: tmin is the latest entry and tmax the earliest exit over the
                    // three axes. With half extent 1, a start at x = -5 and direction +X, the X
                    // slab gives t1 = 4 and t2 = 6, so the hit is at 4 with normal -X.
                    float tmin = 0f, tmax = float.MaxValue;
                    int axis = -1;
                    float sign = 0f;
                    for (int i = 0; i < 3; i++)
                    {
                        float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
                        float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
                        float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                        // A ray parallel to the slab cannot cross its faces: it misses if it
                        // starts outside, and otherwise this axis sets no limit. This also avoids
                        // dividing by zero.
                        if (MathF.Abs(di) < 1e-9f) { if (oi < -hi || oi > hi) return false; continue; }
                        float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                        float s = -1f;
                        // Travelling toward the negative side meets the positive face first, so
                        // the times swap and the normal's sign turns.
                        if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
                        if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
                        if (t2 < tmax) tmax = t2;
                        if (tmin > tmax) return false;
                    }
                    // No face was entered ahead of the start.
                    if (axis < 0) return false;
                    t = tmin;
                    var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
                    n = Vector3.Transform(ln, p.Rotation);
                    return true;
                }
            default:
                {
                    float r = p.Radius + grow;
                    var a = p.Center - p.Axis * p.HalfLength;
                    var b = p.Center + p.Axis * p.HalfLength;
                    // Starting within the radius of the axis segment is starting inside, which
                    // counts as no hit.
                    if (SegmentDistanceSquared(o, a, b) <= r * r) return false;
                    var ba = b - a; var oa = o - a;
                    float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
                    float rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
                    // Nearly zero when the ray runs along the axis. The side cannot be entered
                    // then, and the division by qa must be avoided, so only the caps are tried.
                    float qa = baba - bard * bard;
                    if (baba > 1e-12f && qa > 1e-12f)
                    {
                        // Quadratic for the endless cylinder around the axis. With cap centres at
                        // y = -1 and 1, radius 0.5 and a ray from (-5, 0, 0) along +X: qa = 4, qb
                        // = -20, qc = 99, h = 4, so tc = (20 - 2) / 4 = 4.5.
                        float qb = baba * rdoa - baoa * bard;
                        float qc = baba * oaoa - baoa * baoa - r * r * baba;
                        float h = qb * qb - qa * qc;
                        if (h >= 0f)
                        {
                            float tc = (-qb - MathF.Sqrt(h)) / qa;
                            // Position along the axis, scaled by baba: between 0 and baba the hit
                            // lies on the side, between the cap centres. Beyond that range the ray
                            // can only enter through a cap.
                            float y = baoa + tc * bard;
                            if (y > 0f && y < baba && tc > 0f)
                            {
                                t = tc;
                                var hp = o + d * tc;
                                var axisPoint = a + ba * (y / baba);
                                n = Vector3.Normalize(hp - axisPoint);
                                return true;
                            }
                        }
                    }
                    // The caps are tested as whole spheres, and the nearer hit wins.
                    bool ha = RaySphere(o, d, a, r, out float ta, out var na);
                    bool hb = RaySphere(o, d, b, r, out float tb, out var nb);
                    if (ha && (!hb || ta <= tb)) { t = ta; n = na; return true; }
                    if (hb) { t = tb; n = nb; return true; }
                    return false;
                }
        }
    }

    /// <summary>
    /// Needs a unit direction. A start inside or on the surface, or a ray heading away, gives no
    /// hit. From the origin along +Z to a sphere at z = 5 with radius 1: b = -5, cc = 24, disc = 1,
    /// t = 4.
    /// </summary>
    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t <= 0f) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for a = (0, 0, 0), b = (2, 0, 0) and p
        // = (3, 1, 0), u falls from 1.5 to 1 and the squared distance is 2. A segment of almost no
        // length counts as the point a.
        float u = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * u);
    }

    /// <summary>
    /// Solid overlap test, where just touching counts. A box is solved in its own space by clamping
    /// the centre to the box, which gives the nearest point; a centre inside is at distance zero.
    /// </summary>
    static bool SphereShape(in Posed p, Vector3 c, float r)
    {
        switch (p.Kind)
        {
            case 0: return Vector3.DistanceSquared(c, p.Center) <= (r + p.Radius) * (r + p.Radius);
            case 1:
                {
                    var local = Vector3.Transform(c - p.Center, Quaternion.Conjugate(p.Rotation));
                    var closest = Vector3.Clamp(local, -p.Half, p.Half);
                    return Vector3.DistanceSquared(local, closest) <= r * r;
                }
            default:
                {
                    float rr = r + p.Radius;
                    return SegmentDistanceSquared(c, p.Center - p.Axis * p.HalfLength, p.Center + p.Axis * p.HalfLength) <= rr * rr;
                }
        }
    }

    /// <summary>
    /// Radius around the shape's centre that encloses it whatever its rotation; used for the cheap
    /// test before an exact one.
    /// </summary>
    static float BoundRadius(in Posed p) => p.Kind switch
    {
        0 => p.Radius,
        1 => p.Half.Length(),
        _ => p.Radius + p.HalfLength,
    };

    // --- queries (called by the world's own queries, after their query settings are made) ---

    static bool GroupTouchedByRay(QueryGroup g, Vector3 o, Vector3 d, float max, float grow) =>
        g.Anchor == null || RayTouchesSphere(o, d, max, g.Anchor.WorldCenter, g.Anchor.Radius + grow);

    /// <summary>Replaces <paramref name="hit"/> with a nearer hit on a query shape; true when one was found.</summary>
    bool RaycastQueryShapes(Vector3 origin, Vector3 dir, float maxDistance, ref RaycastHit hit)
    {
        if (QueryShapeCount == 0) return false;
        bool found = false;
        // Shrinks with each hit, so groups and shapes farther away drop out early. A caller that
        // already holds a hit must pass its distance as maxDistance, or a farther one could
        // replace it.
        float best = maxDistance;
        foreach (var g in queryGroups)
        {
            if (!GroupTouchedByRay(g, origin, dir, best, 0f)) continue;
            foreach (var q in g.Shapes)
            {
                if (!AcceptQuery(q.C) || !Pose(q.C, out var p)) continue;
                if (!RayShape(p, 0f, origin, dir, out float t, out var n) || t > best) continue;
                best = t;
                hit = new RaycastHit(origin + dir * t, n, t, q.C);
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Appends in group order without sorting, so putting the hits nearest first is left to the
    /// caller.
    /// </summary>
    void RaycastAllQueryShapes(Vector3 origin, Vector3 dir, float maxDistance, List<RaycastHit> results)
    {
        if (QueryShapeCount == 0) return;
        foreach (var g in queryGroups)
        {
            if (!GroupTouchedByRay(g, origin, dir, maxDistance, 0f)) continue;
            foreach (var q in g.Shapes)
            {
                if (!AcceptQuery(q.C) || !Pose(q.C, out var p)) continue;
                if (RayShape(p, 0f, origin, dir, out float t, out var n) && t <= maxDistance)
                    results.Add(new RaycastHit(origin + dir * t, n, t, q.C));
            }
        }
    }

    void OverlapSphereQueryShapes(Vector3 center, float radius, List<Collider> results)
    {
        if (QueryShapeCount == 0) return;
        foreach (var g in queryGroups)
        {
            if (g.Anchor != null)
            {
                float rr = g.Anchor.Radius + radius;
                if (Vector3.DistanceSquared(g.Anchor.WorldCenter, center) > rr * rr) continue;
            }
            foreach (var q in g.Shapes)
            {
                if (!AcceptQuery(q.C) || !Pose(q.C, out var p)) continue;
                // The list may already hold entries from elsewhere, so a collider is looked up
                // before it is added.
                if (SphereShape(p, center, radius) && !results.Contains(q.C)) results.Add(q.C);
            }
        }
    }

    /// <summary>
    /// Casts the sphere's centre against shapes grown by the radius, so t is how far the centre
    /// travels. With radius 0.5 moving along +X toward a box face at x = 10, the grown face is at
    /// 9.5, t is 9.5 and the hit point lies at x = 10.
    /// </summary>
    bool SphereCastQueryShapes(float radius, Vector3 center, Vector3 dir, float maxDistance, ref RaycastHit hit, ref Vector3 pointOnShape)
    {
        if (QueryShapeCount == 0) return false;
        bool found = false;
        float best = maxDistance;
        foreach (var g in queryGroups)
        {
            if (!GroupTouchedByRay(g, center, dir, best, radius)) continue;
            foreach (var q in g.Shapes)
            {
                if (!AcceptQuery(q.C) || !Pose(q.C, out var p)) continue;
                if (!RayShape(p, radius, center, dir, out float t, out var n) || t > best) continue;
                best = t;
                // The point of the sphere, at its starting place, that will make the contact:
                // (0.5, 0, 0) in the example when the sphere starts at the origin.
                pointOnShape = center - n * radius;
                hit = new RaycastHit(center + dir * t - n * radius, n, t, q.C);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Casts a ray against one query-only collider (the collider's own ray cast while its body is dormant).</summary>
    internal static bool RaycastQueryShape(Collider c, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        // Layer mask, trigger setting and ignore fields play no part here, since the caller has
        // chosen the collider.
        hit = default;
        if (!Pose(c, out var p) || !RayShape(p, 0f, origin, dir, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit(origin + dir * t, n, t, c);
        return true;
    }

    // --- triggers touching query shapes ---

    sealed class QueryTriggerRecord
    {
        public Collider Trigger = null!, Other = null!;
        public int Seen;
    }

    readonly Dictionary<long, QueryTriggerRecord> queryTriggerPairs = new();
    readonly List<QueryTriggerRecord> queryTriggerEvents = new();
    readonly Stack<QueryTriggerRecord> queryTriggerPool = new();
    /// <summary>
    /// Separate from stepId, and advanced only when there is work. It is raised before use, so the
    /// 0 given to new records does not match a first step of 1.
    /// </summary>
    int queryTriggerStep;

    /// <summary>
    /// Searches first and calls back afterwards, because callbacks may wake bodies and so change
    /// the groups being walked. For a pair new in step 7, Seen goes 7, -7, 7. If it is seen in step
    /// 8 it becomes 8 and sends Stay; if not seen in step 9 it is still 8 and sends Exit.
    /// </summary>
    void DeliverQueryShapeTriggers()
    {
        // Pairs left over after the last query shape has gone still need their exit, so both
        // counts must be zero.
        if (QueryShapeCount == 0 && queryTriggerPairs.Count == 0) return;
        queryTriggerStep++;
        int step = queryTriggerStep;
        queryTriggerEvents.Clear();
        if (QueryShapeCount > 0)
            foreach (var t in triggers)
            {
                if (t.body == null || t.shapes.Count == 0) continue;
                bool tWants = WantsCallback(t, Callbacks.Trigger);
                foreach (var ts in t.shapes)
                {
                    var box = ts.WorldBoundingBox;
                    var bmin = V(box.Min); var bmax = V(box.Max);
                    foreach (var g in queryGroups)
                    {
                        if (g.Anchor != null)
                        {
                            var gc = g.Anchor.WorldCenter;
                            // Compares the trigger shape's box with the group's sphere by the box
                            // point nearest to the sphere's centre; the single shape gets the same
                            // test below with its bounding radius.
                            var cl = Vector3.Clamp(gc, bmin, bmax);
                            if (Vector3.DistanceSquared(cl, gc) > g.Anchor.Radius * g.Anchor.Radius) continue;
                        }
                        foreach (var q in g.Shapes)
                        {
                            var o = q.C;
                            if (o == t || !o.IsActiveAndEnabled) continue;
                            if (!Layers.Collides(t.SceneObject.Layer, o.SceneObject.Layer) || IsIgnored(t, o)) continue;
                            if (!Pose(o, out var p)) continue;
                            float br = BoundRadius(p);
                            var near = Vector3.Clamp(p.Center, bmin, bmax);
                            if (Vector3.DistanceSquared(near, p.Center) > br * br) continue;
                            long key = PairKey(t.id, o.id);
                            if (queryTriggerPairs.TryGetValue(key, out var rec) && rec.Seen == step) continue;
                            if (!tWants && !WantsCallback(o, Callbacks.Trigger)) continue;
                            if (!Touches(ts, p)) continue;
                            if (rec == null)
                            {
                                rec = queryTriggerPool.Count > 0 ? queryTriggerPool.Pop() : new QueryTriggerRecord();
                                rec.Trigger = t; rec.Other = o; rec.Seen = 0;
                                queryTriggerPairs[key] = rec;
                                queryTriggerEvents.Add(rec);
                            }
                            rec.Seen = step;
                        }
                    }
                }
            }
        // Enter for the new pairs (gathered above), stay for the others seen, exit for those not seen.
        foreach (var rec in queryTriggerEvents)
        {
            SendTrigger(rec.Trigger, rec.Other, ContactPhase.Enter);
            SendTrigger(rec.Other, rec.Trigger, ContactPhase.Enter);
            // The negative mark tells the next loop that this pair has just had its Enter and must
            // not also get a Stay.
            rec.Seen = -step;
        }
        queryTriggerEvents.Clear();
        foreach (var rec in queryTriggerPairs.Values) queryTriggerEvents.Add(rec);
        foreach (var rec in queryTriggerEvents)
        {
            if (rec.Seen == -step) { rec.Seen = step; continue; }
            if (rec.Seen == step)
            {
                SendTrigger(rec.Trigger, rec.Other, ContactPhase.Stay);
                SendTrigger(rec.Other, rec.Trigger, ContactPhase.Stay);
                continue;
            }
            // Removed before the callbacks run, and pooled only after they have used the
            // colliders.
            queryTriggerPairs.Remove(PairKey(rec.Trigger.id, rec.Other.id));
            SendTrigger(rec.Trigger, rec.Other, ContactPhase.Exit);
            SendTrigger(rec.Other, rec.Trigger, ContactPhase.Exit);
            rec.Trigger = null!; rec.Other = null!;
            queryTriggerPool.Push(rec);
        }
        queryTriggerEvents.Clear();
    }

    /// <summary>
    /// Exact overlap of a library shape, at its body's pose, with a matching primitive at the query
    /// shape's pose.
    /// </summary>
    static bool Touches(RigidBodyShape ts, in Posed p)
    {
        var rb = ts.RigidBody;
        if (rb == null) return false;
        var oa = rb.Orientation; var pa = rb.Position;
        var pb = J(p.Center);
        switch (p.Kind)
        {
            case 0:
                {
                    var s = SupportPrimitives.CreateSphere(p.Radius);
                    var ob = JQuaternion.Identity;
                    return NarrowPhase.Overlap(ts, s, oa, ob, pa, pb);
                }
            case 1:
                {
                    var s = SupportPrimitives.CreateBox(J(p.Half));
                    var ob = J(p.Rotation);
                    return NarrowPhase.Overlap(ts, s, oa, ob, pa, pb);
                }
            default:
                {
                    var s = SupportPrimitives.CreateCapsule(p.Radius, MathF.Max(p.HalfLength, 0f));
                    // The capsule primitive stands along Y, so it is turned onto the world axis.
                    // Spin about that axis makes no difference to a capsule, so the axis alone is
                    // enough.
                    var ob = J(MathUtil.FromToRotation(Vector3.UnitY, p.Axis));
                    return NarrowPhase.Overlap(ts, s, oa, ob, pa, pb);
                }
        }
    }
}
