/*
 * Turns solver contacts and trigger overlaps into enter, stay and exit callbacks, and decides
 * which pairs reach the solver. DeliverContacts and DeliverTriggers work in two passes: they mark
 * a record per collider pair with the current stepId, then walk a copy of the records, where one
 * without this step's mark has ended. DeliverContacts advances stepId and DeliverTriggers reuses
 * it, so contacts must be delivered first in each step. Both end in Deliver, which calls the
 * components that override the callback. PairFilter acts earlier, in the broad phase, and keeps
 * trigger pairs out of the contacts.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hordefall.Engine.Physics;

/// <summary>Contacts and triggers: what the solver touched and what overlaps a trigger, delivered as enter, stay and exit.</summary>
public sealed partial class PhysicsWorld
{
    // --- contacts ---

    /// <summary>Where a touching pair is in its life: the step it began, every step after, the step it ended.</summary>
    enum ContactPhase { Enter, Stay, Exit }

    /// <summary>
    /// Serves fault reports. A flag other than Collision is named as a trigger, and a phase other
    /// than Enter or Stay as an exit.
    /// </summary>
    static string CallbackName(Callbacks flag, ContactPhase phase) => (flag, phase) switch
    {
        (Callbacks.Collision, ContactPhase.Enter) => "OnCollisionEnter",
        (Callbacks.Collision, ContactPhase.Stay) => "OnCollisionStay",
        (Callbacks.Collision, _) => "OnCollisionExit",
        (_, ContactPhase.Enter) => "OnTriggerEnter",
        (_, ContactPhase.Stay) => "OnTriggerStay",
        _ => "OnTriggerExit",
    };

    /// <summary>
    /// State of one touching pair across steps. Records are pooled, so a reused one still holds old
    /// values until DeliverContacts sets them again. At most four points are kept, however many
    /// shapes the two colliders touch with.
    /// </summary>
    sealed class ContactRecord
    {
        public Collider A = null!, B = null!;
        public int Count;
        public readonly Vector3[] Points = new Vector3[4];
        public readonly Vector3[] Normals = new Vector3[4];
        public readonly float[] Separations = new float[4];
        public Vector3 Impulse;
        /// <summary>
        /// PrevVelocity of both bodies when the pair was first met. Enter reports these; later
        /// phases fall back on them when a body is gone.
        /// </summary>
        public Vector3 VelA, VelB;
        /// <summary>
        /// The stepId of the last step that touched this pair.
        /// </summary>
        public int Seen;
        public bool Fresh;
    }

    /// <summary>
    /// Keyed by both collider ids, so all shape pairs of the same two colliders share one record.
    /// </summary>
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
            // A slot whose mask has none of the four contact bits holds no touching point.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var ca) || !byShapeId.TryGetValue(cd.Key.Key2, out var cb)) continue;
            if (ca.body == null || cb.body == null || ca.body == cb.body) continue;
            // One listening side is enough to track the pair; without any, no record is made.
            if (!WantsCollision(ca) && !WantsCollision(cb)) continue;
            long key = PairKey(ca.id, cb.id);
            if (!contacts.TryGetValue(key, out var rec))
            {
                rec = contactPool.Count > 0 ? contactPool.Pop() : new ContactRecord();
                rec.A = ca; rec.B = cb; rec.Fresh = true; rec.Count = 0;
                rec.VelA = ca.body.PrevVelocity; rec.VelB = cb.body.PrevVelocity;
                contacts[key] = rec;
            }
            // The first shape pair of this step clears the previous step's points and impulse;
            // later shape pairs of the same colliders add to them.
            if (rec.Seen != stepId) { rec.Count = 0; rec.Impulse = Vector3.Zero; rec.Seen = stepId; }
            // Contact offsets are relative to the library's body 1 and body 2, whose order need
            // not match ca and cb. Mixing them up would misplace the world points and reverse the
            // normals.
            bool aIsBody1 = ca.body.J.Handle.Equals(cd.Body1);
            var p1 = aIsBody1 ? ca.body.J.Position : cb.body.J.Position;
            var p2 = aIsBody1 ? cb.body.J.Position : ca.body.J.Position;
            for (int k = 0; k < 4; k++)
            {
                uint mask = k switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
                // A point beyond the fourth is dropped together with its impulse, so Impulse sums
                // the stored points only.
                if ((cd.UsageMask & mask) == 0 || rec.Count >= 4) continue;
                ref var c = ref (k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3);
                var w1 = V(p1 + c.RelativePosition1);
                var w2 = V(p2 + c.RelativePosition2);
                var n = V(c.Normal);                       // from body 1 toward body 2
                var nA = aIsBody1 ? -n : n;                // toward A
                rec.Points[rec.Count] = (w1 + w2) * 0.5f;
                rec.Normals[rec.Count] = nA;
                // Negative while the bodies penetrate: with n = +Y, w1 at height 0.02 and w2 at 0
                // the result is -0.02.
                rec.Separations[rec.Count] = -Vector3.Dot(w1 - w2, n);
                rec.Impulse += nA * c.Impulse;
                rec.Count++;
            }
        }

        contactEvents.Clear();
        // Callbacks run in the loop below and ended pairs leave the dictionary there, so it walks
        // a copy.
        foreach (var rec in contacts.Values) contactEvents.Add(rec);
        foreach (var rec in contactEvents)
        {
            // A pair also ends when either collider has lost its body, even if it touched in this
            // step.
            if (rec.Seen != stepId || rec.A.body == null || rec.B.body == null || rec.Count == 0)
            {
                contacts.Remove(PairKey(rec.A.id, rec.B.id));
                SendCollision(rec, ContactPhase.Exit);
                // Cleared only after the exit callbacks have used them, so that a pooled record
                // does not keep colliders alive.
                rec.A = null!; rec.B = null!;
                contactPool.Push(rec);
                continue;
            }
            SendCollision(rec, rec.Fresh ? ContactPhase.Enter : ContactPhase.Stay);
            rec.Fresh = false;
        }
    }

    static bool WantsCollision(Collider c) => WantsCallback(c, Callbacks.Collision);

    /// <summary>
    /// Looks at the collider's own object and, if different, at the object of its body's Rigidbody:
    /// the same two places that callbacks are delivered to.
    /// </summary>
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

    void SendCollision(ContactRecord rec, ContactPhase phase)
    {
        SendCollisionTo(rec.A, rec.B, rec, phase, false);
        SendCollisionTo(rec.B, rec.A, rec, phase, true);
    }

    /// <summary>
    /// Builds the collision as self sees it. Stored normals and impulse point toward A, so flip
    /// negates them for B, and each side gets vectors pointing toward itself.
    /// </summary>
    void SendCollisionTo(Collider self, Collider other, ContactRecord rec, ContactPhase phase, bool flip)
    {
        if (!WantsCollision(self)) return;
        // Exit has no points, so its array is empty.
        var pts = new ContactPoint[phase == ContactPhase.Exit ? 0 : rec.Count];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new ContactPoint(rec.Points[i], flip ? -rec.Normals[i] : rec.Normals[i], rec.Separations[i], self, other);
        var selfVel = flip ? rec.VelB : rec.VelA;
        var otherVel = flip ? rec.VelA : rec.VelB;
        // Enter keeps the recorded velocities, because the live ones already include the solver's
        // response. Relative velocity is other minus self: falling at (0, -5, 0) onto a resting
        // floor gives (0, 5, 0).
        if (phase != ContactPhase.Enter && self.body != null && other.body != null) { selfVel = V(self.body.J.Velocity); otherVel = V(other.body.J.Velocity); }
        var col = new Collision(other, otherVel - selfVel, pts, flip ? -rec.Impulse : rec.Impulse);
        Deliver(self.SceneObject, Callbacks.Collision, phase, col, null);
        var rbObj = self.body?.Rigidbody?.SceneObject ?? self.AttachedRigidbody?.SceneObject;
        // The inequality keeps a collider on the Rigidbody's own object from getting the callback
        // twice.
        if (rbObj != null && rbObj != self.SceneObject) Deliver(rbObj, Callbacks.Collision, phase, col, null);
    }

    /// <summary>
    /// Shared by all deliveries and grown to twice the need: 17 components give 34 slots.
    /// </summary>
    Component[] deliverScratch = new Component[16];

    /// <summary>Calls the collision (<paramref name="col"/>) or trigger (<paramref name="other"/>) callback of one phase on an object's components.</summary>
    void Deliver(SceneObject o, Callbacks flag, ContactPhase phase, Collision? col, Collider? other)
    {
        // An inactive object gets no callback, exits included.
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
            // Emptied as it goes, so the scratch does not hold on to components.
            list[k] = null!;
            // Tested right before the call, since an earlier callback in this loop may have
            // disabled or destroyed the component.
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            // A throwing callback is reported on its component and the remaining ones still run.
            try
            {
                if (col != null)
                {
                    if (phase == ContactPhase.Enter) c.OnCollisionEnter(col);
                    else if (phase == ContactPhase.Stay) c.OnCollisionStay(col);
                    else c.OnCollisionExit(col);
                }
                else if (other != null)
                {
                    if (phase == ContactPhase.Enter) c.OnTriggerEnter(other);
                    else if (phase == ContactPhase.Stay) c.OnTriggerStay(other);
                    else c.OnTriggerExit(other);
                }
            }
            catch (Exception e) { c.ReportFault(CallbackName(flag, phase), e); }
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

    /// <summary>
    /// Finds candidates by querying the library's tree with each trigger shape's box, then confirms
    /// them with an exact overlap test. No callback runs until the search is over, so callbacks
    /// cannot disturb the loops over triggers and candidates.
    /// </summary>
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
                    // With triggers 3 and 8, the turn of 8 skips 3 and the turn of 3 handles 8.
                    if (o.IsTrigger && o.id < t.id) continue; // trigger pairs are handled once
                    if (!Layers.Collides(t.SceneObject.Layer, o.SceneObject.Layer) || IsIgnored(t, o)) continue;
                    if (!tWants && !WantsCallback(o, Callbacks.Trigger)) continue;   // nobody listens
                    long key = PairKey(t.id, o.id);
                    // Another shape of the same pair already overlapped in this step, so the exact
                    // test is spared.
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
            // A pair that stopped passing any check above was not marked, so a changed layer or a
            // removed trigger also ends in Exit.
            var phase = rec.Seen != stepId ? ContactPhase.Exit : rec.Fresh ? ContactPhase.Enter : ContactPhase.Stay;
            if (phase == ContactPhase.Exit) triggerPairs.Remove(PairKey(rec.Trigger.id, rec.Other.id));
            rec.Fresh = false;
            SendTrigger(rec.Trigger, rec.Other, phase);
            SendTrigger(rec.Other, rec.Trigger, phase);
        }
    }

    /// <summary>
    /// Exact shape test at the bodies' current poses; a shape without a body overlaps nothing.
    /// </summary>
    internal static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody; var rbb = b.RigidBody;
        if (ra == null || rbb == null) return false;
        var oa = ra.Orientation; var ob = rbb.Orientation;
        var pa = ra.Position; var pb = rbb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    void SendTrigger(Collider self, Collider other, ContactPhase phase)
    {
        if (!WantsCallback(self, Callbacks.Trigger)) return;
        Deliver(self.SceneObject, Callbacks.Trigger, phase, null, other);
        var rbObj = self.body?.Rigidbody?.SceneObject ?? self.AttachedRigidbody?.SceneObject;
        if (rbObj != null && rbObj != self.SceneObject) Deliver(rbObj, Callbacks.Trigger, phase, null, other);
    }


    /// <summary>
    /// Pairs the solver never sees: triggers (overlaps are ours), two bodies that only code moves, the
    /// layer matrix, two limp ragdolls, jointed parts of one ragdoll, a mover and its own hierarchy,
    /// ignored pairs. It runs
    /// for every new pair of overlapping boxes, so it reads fields only: the owner through the body's
    /// tag, the hierarchy's root cached on the collider, the ignore set only when both have entries.
    /// </summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld w;
        public PairFilter(PhysicsWorld w) => this.w = w;

        Collider? Owner(IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape s) return null;
            // One collider per body is the common case (a ragdoll part, a crate, a wall).
            if (s.RigidBody?.Tag is PhysicsBody pb && pb.Colliders.Count == 1)
            {
                // The back reference must agree before the shortcut is trusted; otherwise the
                // dictionary decides.
                var only = pb.Colliders[0];
                if (only.body == pb) return only;
            }
            return w.owners.TryGetValue(s, out var c) ? c : null;
        }

        /// <summary>
        /// True lets the pair go on to contact generation, false drops it. Shapes without a known
        /// collider are let through. Cheap field tests come before the ignore lookup.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = Owner(proxyA);
            if (a == null) return true;
            var b = Owner(proxyB);
            if (b == null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            var ba = a.body; var bb = b.body;
            // At least one side must be dynamic for the solver to have something to move.
            if (ba == null || bb == null || (ba.J.MotionType != MotionType.Dynamic && bb.J.MotionType != MotionType.Dynamic)) return false;
            if (!Layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
            var ra = ba.Rigidbody; var rb = bb.Rigidbody;
            var ma = ba.Mover; var mb = bb.Mover;
            // Two limp ragdolls pass through each other.
            if (ra?.rest is { } ga && rb?.rest is { } gb && ga != gb) return false;
            bool jointed = ra != null && rb != null && ra != rb && ra.jointCount > 0 && rb.jointCount > 0;
            // FilterRoot limits this to one hierarchy: two jointed parts of one ragdoll are
            // dropped, while a jointed part against another object's part still collides.
            if ((jointed || ma != null || mb != null) && a.FilterRoot == b.FilterRoot) return false;
            if (a.ignoredWith != null && b.ignoredWith != null && w.IsIgnored(a, b)) return false;
            return true;
        }
    }
}
