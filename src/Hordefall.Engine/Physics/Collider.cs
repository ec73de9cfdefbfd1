using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Hordefall.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}

/// <summary>
/// Base of the collider components. A collider with an enabled <see cref="Rigidbody"/> in its parents
/// moves with that body; one without is static. Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    bool isTrigger;
    Vector3 center;
    internal PhysicsBody? body;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal PhysicsWorld? world;
    internal List<Collider>? ignoredWith;
    internal QueryShape? query;
    Transform? filterRoot;
    int filterEpoch = -1;

    /// <summary>The root of the collider's hierarchy, cached until something is re-parented (the pair filter reads it per pair).</summary>
    internal Transform FilterRoot
    {
        get
        {
            int epoch = Transform.HierarchyEpoch;
            if (filterEpoch != epoch || filterRoot == null) { filterRoot = Transform.Root; filterEpoch = epoch; }
            return filterRoot;
        }
    }

    /// <summary>Reports overlaps (enter, stay, exit) instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (!MathUtil.IsFinite(value) || center == value) return; center = value; ShapeChanged(); }
    }

    /// <summary>Sliding friction of the surface (0 to 1).</summary>
    public float Friction { get; set; } = 0.5f;

    /// <summary>Bounciness of the surface (0 to 1).</summary>
    public float Bounciness { get; set; }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => body?.Rigidbody ?? FindRigidbody();

    /// <summary>True while the collider is part of its scene's physics world.</summary>
    public bool IsInWorld => body != null;

    /// <summary>World bounds of the collider (its transform's position when it is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (shapes.Count == 0) { var p = Transform.Position; return new Bounds(p, p); }
            var b = shapes[0].WorldBoundingBox;
            Vector3 min = PhysicsWorld.V(b.Min), max = PhysicsWorld.V(b.Max);
            for (int i = 1; i < shapes.Count; i++)
            {
                var s = shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, PhysicsWorld.V(s.Min));
                max = Vector3.Max(max, PhysicsWorld.V(s.Max));
            }
            return new Bounds(min, max);
        }
    }

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>
    /// Builds the shape in the collider's own frame (scaled), with its offset and rotation from the
    /// object's origin. Null when the collider has nothing to build (zero size).
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation);

    /// <summary>Volume used to weigh the centre of mass of a compound body.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!PhysicsWorld.ValidRay(origin, ref direction, ref maxDistance)) return false;
        if (query != null) return PhysicsWorld.RaycastQueryShape(this, origin, direction, maxDistance, out hit);
        bool found = false;
        float best = maxDistance;
        foreach (var s in shapes)
        {
            var o = PhysicsWorld.J(origin);
            var d = PhysicsWorld.J(direction);
            if (s.RayCast(o, d, out var n, out float lambda) && lambda > 0f && lambda <= best)
            {
                best = lambda;
                hit = new RaycastHit(origin + direction * lambda, PhysicsWorld.V(n), lambda, this);
                found = true;
            }
        }
        return found;
    }

    /// <summary>The closest point of the collider's bounds to a point (the point itself when inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 p)
    {
        var b = Bounds;
        return Vector3.Clamp(p, b.Min, b.Max);
    }

    /// <summary>Rebuilds the collider's shapes after a size, centre or trigger change.</summary>
    protected void ShapeChanged() => world?.ColliderChanged(this);

    protected internal override void OnEnable()
    {
        if (Scene is { IsUnloaded: false } scene) PhysicsWorld.For(scene).AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    protected internal override void OnDestroy() => (world ?? PhysicsWorld.Of(Scene))?.ForgetCollider(this);

    internal override void LayerChanged() => world?.ColliderChanged(this);

    internal static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}

/// <summary>A box collider: <see cref="Collider.Center"/> and full <see cref="Size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (!MathUtil.IsFinite(value) || size == value) return; size = Vector3.Abs(value); ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        var s = Vector3.Abs(size * scale);
        if (s.X <= 0f || s.Y <= 0f || s.Z <= 0f) return null;
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override float Volume(Vector3 scale) { var s = Vector3.Abs(size * scale); return s.X * s.Y * s.Z; }
}

/// <summary>A sphere collider: <see cref="Collider.Center"/> and <see cref="Radius"/> in local space.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { value = MathF.Abs(Finite(value, radius)); if (radius == value) return; radius = value; ShapeChanged(); }
    }

    internal float ScaledRadius(Vector3 scale) => radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        float r = ScaledRadius(scale);
        return r > 0f ? new SphereShape(r) : null;
    }

    internal override float Volume(Vector3 scale) { float r = ScaledRadius(scale); return 4.18879f * r * r * r; }
}

/// <summary>
/// A capsule collider: total <see cref="Height"/> (caps included) along the local axis
/// <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z), with <see cref="Radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public float Radius
    {
        get => radius;
        set { value = MathF.Abs(Finite(value, radius)); if (radius == value) return; radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { value = MathF.Abs(Finite(value, height)); if (height == value) return; height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => direction;
        set { value = Math.Clamp(value, 0, 2); if (direction == value) return; direction = value; ShapeChanged(); }
    }

    internal (float Radius, float Cylinder) Scaled(Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        float axis = direction == 0 ? scale.X : direction == 1 ? scale.Y : scale.Z;
        float across = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = radius * across;
        return (r, MathF.Max(0f, height * axis - 2f * r));
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity;
        var (r, len) = Scaled(scale);
        if (r <= 0f) return null;
        return len > 1e-4f ? new CapsuleShape(r, len) : new SphereShape(r);
    }

    internal override float Volume(Vector3 scale) { var (r, len) = Scaled(scale); return MathF.PI * r * r * (len + 4f / 3f * r); }
}

/// <summary>
/// A static triangle mesh (level geometry). It never moves with a rigid body: under one it stays
/// where it was built, with a warning. Set <see cref="SetTriangles"/> before or after enabling.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    /// <summary>Local-space vertices and triangle indices (three a triangle). Bad indices are dropped.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        this.vertices = vertices ?? Array.Empty<Vector3>();
        var list = new List<int>((indices?.Length ?? 0));
        if (indices != null)
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a < (uint)this.vertices.Length && (uint)b < (uint)this.vertices.Length && (uint)c < (uint)this.vertices.Length)
                { list.Add(a); list.Add(b); list.Add(c); }
            }
        this.indices = list.ToArray();
        ShapeChanged();
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = default; rotation = Quaternion.Identity;
        return null;
    }

    /// <summary>The triangles in world space, as Jitter shapes of one mesh.</summary>
    internal IEnumerable<RigidBodyShape> CreateWorldShapes()
    {
        if (indices.Length < 3) yield break;
        var m = Transform.LocalToWorld;
        var world = new Jitter2.LinearMath.JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) world[i] = PhysicsWorld.J(Vector3.Transform(vertices[i], m));
        var mesh = new TriangleMesh((ReadOnlySpan<Jitter2.LinearMath.JVector>)world, (ReadOnlySpan<int>)indices, true);
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) yield return s;
    }

    internal override float Volume(Vector3 scale) => 0f;
}
