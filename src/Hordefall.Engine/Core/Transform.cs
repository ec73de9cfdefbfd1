/*
 * Places scene objects in a tree and works out their world poses on demand. The local position,
 * rotation and scale are the stored truth, and a world-space setter converts its value to a local
 * one through the parent. A pose change runs Invalidate, which marks this transform and its
 * descendants dirty; the next world read runs Refresh, which brings the ancestors up to date
 * before rebuilding the cached matrix, rotation and scale. SetParent keeps the links in both
 * directions, the scene's root list and these caches in step.
 */
using System.Numerics;

namespace Hordefall.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached
/// and invalidated down the hierarchy whenever a local value or a parent changes.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    /// <summary>
    /// Below a dirty transform everything is dirty too, because Refresh cleans a parent before its
    /// child. Invalidate relies on this to stop early.
    /// </summary>
    bool dirty = true;
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    /// <summary>Changes every time this transform's world values may have changed (own or parent's change).</summary>
    public int Version { get; private set; }

    /// <summary>Changes on every re-parenting anywhere: caches of a transform's root compare against it.</summary>
    internal static int HierarchyEpoch { get; private set; }

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public string Name => SceneObject.Name;
    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, not a copy, so re-parenting or reordering children inside a foreach
    /// over it throws.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    void Invalidate()
    {
        // Counted before the early return, so each write shows here. From a clean state, two
        // writes in a row raise this Version by 2 but a child's by 1.
        Version++;
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotation, then translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.Refresh();
            // With the parent at x = 10 and scale 2, a child at local x = 1 lands at 1 * 2 + 10 =
            // 12.
            world = local * parent.world;
            // Quaternion products apply the right-hand factor first, the reverse of the matrix
            // order. Normalizing keeps rounding errors from growing down a deep hierarchy.
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
        }
        dirty = false;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        // A rejected value leaves the old position and Version untouched; a bad rotation, in
        // contrast, becomes identity through SafeNormalize.
        set { if (!MathUtil.IsFinite(value)) return; localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = SafeNormalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (!MathUtil.IsFinite(value)) return; localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            if (parent == null) localPosition = value;
            else
            {
                parent.Refresh();
                // A parent with a zero scale component has no inverse matrix; then only its
                // translation is taken off.
                localPosition = Matrix4x4.Invert(parent.world, out var inv) ? Vector3.Transform(value, inv) : value - parent.world.Translation;
            }
            Invalidate();
        }
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            value = SafeNormalize(value);
            if (parent == null) localRotation = value;
            else { parent.Refresh(); localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.worldRotation) * value); }
            Invalidate();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    public Matrix4x4 LocalToWorld { get { Refresh(); return world; } }

    /// <summary>
    /// Falls back to identity when a zero scale makes the matrix singular, so InverseTransformPoint
    /// then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal { get { Refresh(); return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Turns from the world axis, not the current one, so the previous rotation is replaced
        // entirely, roll included. Up does the same.
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // A non-finite position is skipped while the rotation still applies, and both share one
        // Invalidate.
        if (MathUtil.IsFinite(position)) localPosition = position;
        localRotation = SafeNormalize(rotation);
        Invalidate();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors rotation and
    /// scale. At x = 10 with scale 2 and no rotation, (1,0,0) becomes x = 12 as a point, 1 as a
    /// direction and 2 as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, around the local axes (or the world axes).</summary>
    public void Rotate(float x, float y, float z, bool worldSpace = false)
    {
        var q = MathUtil.Euler(x, y, z);
        // On the left, q turns about world axes; on the right, about the transform's own axes.
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(localRotation * q);
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(localRotation * q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays.
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;
        set
        {
            if (parent == null) return;
            parent.children.Remove(this);
            // The clamp uses the list after removal: moving A to 5 in A, B, C clamps to 2 and
            // gives B, C, A.
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public void SetAsLastSibling() { if (parent != null) SiblingIndex = parent.children.Count; }
    public void SetAsFirstSibling() { if (parent != null) SiblingIndex = 0; }

    /// <summary>Sets the parent (null for a root). With worldPositionStays the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // A cycle would make the walks up and down the tree endless, so it is refused before
        // anything changes.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own child \"{newParent!.Name}\".");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose must be read while the old parent is still linked.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var scene = SceneObject.Scene;
        if (parent != null) parent.children.Remove(this);
        else scene?.RemoveRoot(SceneObject);

        parent = newParent;
        // Static, because moving one transform also changes the root of its descendants, whose own
        // parent links stay the same.
        HierarchyEpoch++;
        if (parent != null) parent.children.Add(this);
        else scene?.AddRoot(SceneObject);

        if (newParent != null && newParent.SceneObject.Scene != scene && scene != null)
            SceneObject.MoveToScene(newParent.SceneObject.Scene!);

        // Clearing the flag makes Invalidate reach the children even if this transform was already
        // dirty.
        dirty = false;
        Invalidate();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            Invalidate();
        }
        // Called last, so the handler sees the final links and pose.
        SceneObject.ParentChanged();

        // World scale 6 under a parent scale of 2 gives local 3; a parent scale near zero keeps
        // the world value instead of dividing.
        static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    }

    /// <summary>Finds a child by name, or a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path gives this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current.children)
                if (c.Name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for a descendant with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            // An earlier child's whole subtree is searched before the next sibling, so a deep
            // match there wins over a later direct child.
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The path of names from the root, as "root/child/grandchild".</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    internal void DetachForDestroy()
    {
        // Cuts both ends of the parent link without SetParent's other steps: the object joins no
        // root list and ParentChanged is not called.
        parent?.children.Remove(this);
        parent = null;
    }

    static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.Length();
        // The negated comparison also catches NaN, so zero, NaN and infinite lengths give
        // identity.
        if (!(l > 1e-9f) || !float.IsFinite(l)) return Quaternion.Identity;
        return Quaternion.Multiply(q, 1f / l);
    }

    public override string ToString() => $"Transform({Path})";
}
