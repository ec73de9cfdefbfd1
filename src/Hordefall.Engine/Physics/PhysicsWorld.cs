using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hordefall.Engine.Physics;

/// <summary>
/// The physics world of one scene (created with its first collider or body), stepped at the fixed
/// step after FixedUpdate: bodies, contacts, triggers, joints, character movers and particle collision.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The world is released in Disposed, which its scene calls when it goes.")]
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
        // Contacts and joints solved in a repeatable order where a run must repeat: with the fast
        // order the same seeded run gave different bodies in every process.
        world.SolveMode = SolvesRepeatably ? SolveMode.Deterministic : SolveMode.Regular;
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

    /// <summary>
    /// Whether worlds made from now on solve contacts in a repeatable order, so the same inputs give
    /// the same bodies in every process (about a quarter more solver time on a heap of bodies).
    /// Null decides by the host: repeatable when it is headless, records or replays, fast in a
    /// window a person plays in.
    /// </summary>
    public static bool? SolveRepeatably { get; set; }

    static bool SolvesRepeatably => SolveRepeatably ?? (GameHost.Current?.Options is not { } o || o.Headless || o.RecordPath != null || o.ReplayPath != null || o.Replay != null);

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


    // --- lifecycle ---

    /// <summary>
    /// Physics components of the objects that survive the scene load, detached when this world went;
    /// <see cref="HandOver"/> gives them to the next scene's world.
    /// </summary>
    readonly List<Component> carried = new();

    protected internal override void Disposed()
    {
        if (disposed) return;
        disposed = true;
        var all = new List<Component>();
        foreach (var b in moving.Concat(statics))
        {
            if (b.Rigidbody is { } rb) { rb.body = null; rb.world = null; all.Add(rb); }
            foreach (var c in b.Colliders) { c.body = null; c.world = null; c.shapes.Clear(); all.Add(c); }
        }
        foreach (var c in pending) { c.world = null; all.Add(c); }
        foreach (var j in joints) { j.TearDown(); all.Add(j); }
        foreach (var p in particleColliders) all.Add(p);
        foreach (var c in all)
            if (!c.IsDestroyed && c.SceneObject.IsAlive && c.Transform.Root.SceneObject.SurvivesSceneLoad) carried.Add(c);
        resting.Clear();
        moving.Clear(); statics.Clear(); joints.Clear(); particleColliders.Clear(); pending.Clear(); dirty.Clear();
        world.Dispose();
    }

    /// <summary>The surviving objects arrived in <paramref name="nextScene"/>: their physics joins its world.</summary>
    protected internal override void HandOver(Scene nextScene)
    {
        if (carried.Count == 0) return;
        var list = carried.ToArray();
        carried.Clear();
        // Bodies first, so their colliders join them rather than turning static.
        foreach (var c in list)
            if (c is Rigidbody rb && rb.IsActiveAndEnabled && rb.Scene == nextScene) For(nextScene).AddRigidbody(rb);
        foreach (var c in list)
            if (c is Collider col && col.IsActiveAndEnabled && col.Scene == nextScene) For(nextScene).AddCollider(col);
        foreach (var c in list)
            if ((c is Joint || c is ParticleCollision) && c.IsActiveAndEnabled && c.Scene == nextScene) c.OnEnable();
    }
}
