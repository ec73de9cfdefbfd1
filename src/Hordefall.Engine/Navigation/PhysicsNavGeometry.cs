using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Engine.Navigation;

/// <summary>
/// Reads a scene's static colliders (colliders with no rigid body that are not character movers or
/// triggers) through its physics world: a downward ray per cell for the floor, spheres up the agent's
/// column for the clearance.
/// </summary>
public sealed class PhysicsNavGeometry : INavGeometrySource
{
    readonly PhysicsWorld world;
    readonly int mask;
    readonly List<RaycastHit> hits = new();
    readonly List<Collider> overlaps = new();

    PhysicsNavGeometry(PhysicsWorld world, int mask)
    {
        this.world = world;
        this.mask = mask;
    }

    /// <summary>Physics queries share state: columns are sampled one at a time.</summary>
    public bool ThreadSafe => false;

    /// <summary>A source over the scene's physics world, or null when the scene has none.</summary>
    public static PhysicsNavGeometry? Create(Scene scene, NavBakeSettings settings)
    {
        var w = PhysicsWorld.Of(scene);
        return w == null ? null : new PhysicsNavGeometry(w, settings.LayerMask);
    }

    /// <summary>
    /// True for the colliders the bake reads: solid, enabled, and part of nothing that moves. A
    /// collider on or under an object with a rigid body, a character mover, a navigation agent or an
    /// animator belongs to a thing that walks, falls or is carried (a character's hit shapes, a
    /// zombie's limbs, loot), and must not cut a hole in the floor where it happened to stand.
    /// </summary>
    public static bool IsStaticCollider(Collider c) =>
        c is not CharacterMover && !c.IsTrigger && c.IsActiveAndEnabled && c.AttachedRigidbody == null && !OnMovingThing(c.Transform);

    static bool OnMovingThing(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var o = x.SceneObject;
            if (o.GetComponent<Rigidbody>() != null || o.GetComponent<CharacterMover>() != null
                || o.GetComponent<NavAgent>() != null || o.GetComponent<Animation.Animator>() != null)
                return true;
        }
        return false;
    }

    readonly Dictionary<Collider, bool> staticKnown = new();

    /// <summary>The static test, remembered per collider for the length of one bake.</summary>
    bool IsStatic(Collider c)
    {
        if (!staticKnown.TryGetValue(c, out bool s)) staticKnown[c] = s = IsStaticCollider(c);
        return s;
    }

    /// <summary>
    /// A source and bake bounds (the static colliders' bounds, a little widened) for the scene; null when
    /// it has no physics world or no static collider.
    /// </summary>
    public static (INavGeometrySource Source, Vector3 Min, Vector3 Max)? ForScene(Scene scene, NavBakeSettings settings)
    {
        var source = Create(scene, settings);
        if (source == null) return null;
        source.world.Flush();      // colliders added this frame get their shapes (and bounds)
        bool any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in scene.FindComponents<Collider>())
        {
            if (!IsStaticCollider(c) || (settings.LayerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            var b = c.Bounds;
            if (!MathUtil.IsFinite(b.Min) || !MathUtil.IsFinite(b.Max)) continue;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        if (!any) return null;
        return (source, min - new Vector3(0, 0.5f, 0), max + new Vector3(0, settings.AgentHeight, 0));
    }

    public bool SampleFloor(float x, float z, float top, float bottom, out float height, out Vector3 normal)
    {
        height = 0;
        normal = Vector3.UnitY;
        var origin = new Vector3(x, top, z);
        float len = top - bottom;
        if (!(len > 0)) return false;
        if (world.Raycast(origin, -Vector3.UnitY, len, mask, QueryTriggers.Ignore, null, out var hit))
        {
            if (!IsStatic(hit.Collider))
            {
                // Something that moves lies on top: look past it for the static floor.
                hits.Clear();
                world.RaycastAll(origin, -Vector3.UnitY, len, mask, QueryTriggers.Ignore, null, hits);
                bool found = false;
                foreach (var h in hits)
                    if (IsStatic(h.Collider)) { hit = h; found = true; break; }
                if (!found) return false;
            }
            height = hit.Point.Y;
            normal = hit.Normal.Y < 0 ? -hit.Normal : hit.Normal;
            return true;
        }
        return false;
    }

    public bool IsBlocked(Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f;
        float r = MathF.Min(max.X - min.X, max.Z - min.Z) * 0.5f;
        float span = max.Y - min.Y;
        if (!(r > 0) || !(span > 0)) return false;
        r = MathF.Min(r, span * 0.5f);
        int count = Math.Max(1, (int)MathF.Ceiling((span - 2 * r) / (1.5f * r)) + 1);
        for (int i = 0; i < count; i++)
        {
            float y = count == 1 ? c.Y : min.Y + r + (span - 2 * r) * i / (count - 1);
            overlaps.Clear();
            world.OverlapSphere(new Vector3(c.X, y, c.Z), r, mask, QueryTriggers.Ignore, null, overlaps);
            foreach (var o in overlaps)
                if (IsStatic(o)) return true;
        }
        return false;
    }
}
