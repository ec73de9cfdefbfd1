using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Level;

/// <summary>
/// Where a level's characters and zombies can be: the box around the scene's static geometry, widened
/// by <see cref="Margin"/> on every side. Positions that peers send are checked against it; the box
/// is measured once per scene, on the first question.
/// </summary>
public static class LevelBounds
{
    /// <summary>How far outside its static geometry anything of the level can be (a fall, a throw, a blast).</summary>
    public const float Margin = 50f;

    /// <summary>No coordinate of any level is farther from the origin than this (a scene without static geometry).</summary>
    public const float Farthest = 10000f;

    /// <summary>The box of a scene (a cache: measured again for another scene).</summary>
    sealed record Box(Scene Scene, Vector3 Min, Vector3 Max);

    static Box? measured;

    /// <summary>The box of the active scene.</summary>
    public static (Vector3 Min, Vector3 Max) Current
    {
        get
        {
            var scene = Scenes.Active;
            var box = measured;
            if (box == null || !ReferenceEquals(box.Scene, scene)) measured = box = Measure(scene);
            return (box.Min, box.Max);
        }
    }

    /// <summary>The point is a finite position inside the active level's box.</summary>
    public static bool Contains(Vector3 p)
    {
        if (!MathUtil.IsFinite(p)) return false;
        var (lo, hi) = Current;
        return p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z;
    }

    static Box Measure(Scene scene)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        bool any = false;
        foreach (var c in scene.FindComponents<Collider>(includeInactive: true))
        {
            if (c is CharacterMover || c.IsTrigger || c.AttachedRigidbody != null) continue;
            var b = c.Bounds;
            if (!MathUtil.IsFinite(b.Min) || !MathUtil.IsFinite(b.Max)) continue;
            lo = Vector3.Min(lo, b.Min);
            hi = Vector3.Max(hi, b.Max);
            any = true;
        }
        var far = new Vector3(Farthest);
        return any
            ? new Box(scene, Vector3.Max(lo - new Vector3(Margin), -far), Vector3.Min(hi + new Vector3(Margin), far))
            : new Box(scene, -far, far);
    }
}
