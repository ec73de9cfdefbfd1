using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Level;

/// <summary>
/// Where a level's characters and zombies can be: the box around the scene's static geometry, widened
/// by <see cref="Margin"/> on every side. Positions that peers send are checked against it. The box is
/// measured on the first question in a scene; the geometry only grows while a scene is built, so a
/// point outside it has the box measured again (at most once a second) before it counts as outside.
/// </summary>
public static class LevelBounds
{
    /// <summary>How far outside its static geometry anything of the level can be (a fall, a throw, a blast).</summary>
    public const float Margin = 50f;

    /// <summary>No coordinate of any level is farther from the origin than this (a scene without static geometry).</summary>
    public const float Farthest = 10000f;

    /// <summary>Real seconds between two measures of one scene.</summary>
    const double RemeasureSeconds = 1;

    /// <summary>The box of a scene (a cache: measured again for another scene).</summary>
    sealed record Box(Scene Scene, Vector3 Min, Vector3 Max, double MeasuredAt, bool HasGeometry);

    static Box? measured;

    /// <summary>The box of the active scene.</summary>
    public static (Vector3 Min, Vector3 Max) Current
    {
        get
        {
            var box = BoxOf(Scenes.Active);
            return (box.Min, box.Max);
        }
    }

    /// <summary>The point is a finite position inside the active level's box.</summary>
    public static bool Contains(Vector3 p)
    {
        if (!MathUtil.IsFinite(p)) return false;
        var scene = Scenes.Active;
        var box = BoxOf(scene);
        if (Inside(box, p)) return true;
        if (Clock.RealtimeSinceStartup - box.MeasuredAt < RemeasureSeconds) return false;
        measured = box = Measure(scene);
        return Inside(box, p);
    }

    static bool Inside(Box b, Vector3 p) =>
        p.X >= b.Min.X && p.Y >= b.Min.Y && p.Z >= b.Min.Z && p.X <= b.Max.X && p.Y <= b.Max.Y && p.Z <= b.Max.Z;

    static Box BoxOf(Scene scene)
    {
        var box = measured;
        // A scene still without static geometry is measured at every question (it has few objects then).
        if (box == null || !ReferenceEquals(box.Scene, scene) || !box.HasGeometry) measured = box = Measure(scene);
        return box;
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
        double now = Clock.RealtimeSinceStartup;
        if (!any) return new Box(scene, -far, far, now, false);
        var box = new Box(scene, Vector3.Max(lo - new Vector3(Margin), -far), Vector3.Min(hi + new Vector3(Margin), far), now, true);
        Log.Limited("level.box." + scene.Name, LogLevel.Info, $"Level box of \"{scene.Name}\": {box.Min} to {box.Max}", 10);
        return box;
    }
}
