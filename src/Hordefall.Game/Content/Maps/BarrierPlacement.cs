using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Content.Maps;

/// <summary>
/// Puts a zombie barrier on every barrier mark of a built sector: a striped wall across the lane
/// with a trigger whose name holds "barrier" (the character's loot sensor stops at it), falling
/// when the spawners on the player's side of it have made their last zombie. Spawners past the
/// wall wait for the player to come near.
/// </summary>
internal static class BarrierPlacement
{
    /// <summary>The wall's height and its thickness (its width is the sector's).</summary>
    const float WallHeight = 3f, WallThickness = 0.4f;

    public static void Populate(SectorContext s, int sector)
    {
        var zone = s.Zone;
        ZSpawnerBarrier? previous = null;
        int index = 0;
        var marks = new List<Transform>();
        for (int i = 0; i < zone.ChildCount; i++)
            if (zone.GetChild(i).SceneObject.Name.StartsWith("BarrierPlace_", StringComparison.Ordinal)) marks.Add(zone.GetChild(i));
        // In the order the player meets them: the first wall is active, each passes it on.
        foreach (var mark in marks.OrderBy(m => Vector3.Dot(m.LocalPosition, s.Forward)))
        {
            // Across the way: a lane's wall turns with its mark; a field's faces up the field.
            if (s.Forward != Vector3.UnitX) mark.LocalRotation = Quaternion.Identity;
            var barrier = Build(mark, SceneViewId(sector, index++), s.BarrierWidth);
            barrier.activeBarrier = previous == null;
            if (previous != null) previous.nextBarrier = barrier;
            previous = barrier;
        }
    }

    /// <summary>The scene network view of a sector's barrier, so its fall reaches the room.</summary>
    public static int SceneViewId(int sector, int index) => 200 + sector * 10 + index;

    static ZSpawnerBarrier Build(Transform mark, int viewId, float width)
    {
        var size = new Vector3(width, WallHeight, WallThickness);
        var o = new SceneObject("ZombieBarrier", mark);
        o.AddComponent<Hordefall.Engine.Net.NetView>(v => v.SceneViewId = viewId);
        var barrier = o.AddComponent<ZSpawnerBarrier>();

        // A trigger, out of the way of bullets, sight and the navigation bake: zombies walk through.
        var wall = new SceneObject("BarrierWall", o.Transform) { Layer = Layers.IgnoreRaycast };
        wall.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        wall.Transform.LocalScale = size;
        wall.AddComponent<BoxCollider>(c => c.IsTrigger = true);

        // What the player sees: posts and red and white rails.
        float half = size.X / 2f;
        float postStep = size.X / MathF.Max(4f, MathF.Round(size.X / 2f));
        for (float x = -half; x <= half + 0.01f; x += postStep)
            MapKit.Box(o.Transform, "BarrierPost", new Vector3(x, 1.4f, 0f), new Vector3(0.18f, 2.8f, 0.18f), MapKit.Metal, solid: false);
        for (int r = 0; r < 3; r++)
        {
            var colour = r % 2 == 0 ? new Color(0.75f, 0.12f, 0.1f) : new Color(0.9f, 0.88f, 0.84f);
            MapKit.Box(o.Transform, "BarrierRail", new Vector3(0f, 0.7f + r * 0.85f, 0f), new Vector3(size.X, 0.3f, 0.08f), colour, solid: false);
        }
        return barrier;
    }

    /// <summary>
    /// Ties a spawner on a spawner mark to its sector's barriers: one short of a wall (along the
    /// sector's way) counts against it; one past every wall wakes when the player comes near; in a
    /// sector the player holds, every spawner counts against the first wall. Sectors with no wall
    /// keep their spawners as they are.
    /// </summary>
    public static void Tie(SectorContext s, SceneObject spawnerPlace, ZSpawner spawner)
    {
        var zone = spawnerPlace.Transform.Parent;
        if (zone == null) return;
        var barriers = new List<(float x, ZSpawnerBarrier b)>();
        for (int i = 0; i < zone.ChildCount; i++)
        {
            var c = zone.GetChild(i);
            if (!c.SceneObject.Name.StartsWith("BarrierPlace_", StringComparison.Ordinal)) continue;
            var b = c.SceneObject.GetComponentInChildren<ZSpawnerBarrier>(true);
            if (b != null) barriers.Add((Vector3.Dot(c.LocalPosition, s.Forward), b));
        }
        if (barriers.Count == 0) return;
        float at = s.HoldAll ? float.NegativeInfinity : Vector3.Dot(spawnerPlace.Transform.LocalPosition, s.Forward);
        spawner.SideScroller = true;
        spawner.barrier = barriers.Where(b => b.x > at).OrderBy(b => b.x).Select(b => b.b).FirstOrDefault();
    }
}
