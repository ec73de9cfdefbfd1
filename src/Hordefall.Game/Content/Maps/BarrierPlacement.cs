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
    /// <summary>The wall's width across the lane, its height and its thickness.</summary>
    static readonly Vector3 WallSize = new(6.8f, 3f, 0.4f);

    public static void Populate(SectorContext s, int sector)
    {
        var zone = s.Zone;
        ZSpawnerBarrier? previous = null;
        int index = 0;
        var marks = new List<Transform>();
        for (int i = 0; i < zone.ChildCount; i++)
            if (zone.GetChild(i).SceneObject.Name.StartsWith("BarrierPlace_", StringComparison.Ordinal)) marks.Add(zone.GetChild(i));
        // Left to right, the way the player walks: the first wall is active, each passes it on.
        foreach (var mark in marks.OrderBy(m => m.LocalPosition.X))
        {
            var barrier = Build(mark, SceneViewId(sector, index++));
            barrier.activeBarrier = previous == null;
            if (previous != null) previous.nextBarrier = barrier;
            previous = barrier;
        }
    }

    /// <summary>The scene network view of a sector's barrier, so its fall reaches the room.</summary>
    public static int SceneViewId(int sector, int index) => 200 + sector * 10 + index;

    static ZSpawnerBarrier Build(Transform mark, int viewId)
    {
        var o = new SceneObject("ZombieBarrier", mark);
        o.AddComponent<Hordefall.Engine.Net.NetView>(v => v.SceneViewId = viewId);
        var barrier = o.AddComponent<ZSpawnerBarrier>();

        // A trigger, out of the way of bullets, sight and the navigation bake: zombies walk through.
        var wall = new SceneObject("BarrierWall", o.Transform) { Layer = Layers.IgnoreRaycast };
        wall.Transform.LocalPosition = new Vector3(0f, WallSize.Y / 2f, 0f);
        wall.Transform.LocalScale = WallSize;
        wall.AddComponent<BoxCollider>(c => c.IsTrigger = true);

        // What the player sees: posts and red and white rails.
        float half = WallSize.X / 2f;
        for (float x = -half; x <= half + 0.01f; x += WallSize.X / 4f)
            MapKit.Box(o.Transform, "BarrierPost", new Vector3(x, 1.4f, 0f), new Vector3(0.18f, 2.8f, 0.18f), MapKit.Metal, solid: false);
        for (int r = 0; r < 3; r++)
        {
            var colour = r % 2 == 0 ? new Color(0.75f, 0.12f, 0.1f) : new Color(0.9f, 0.88f, 0.84f);
            MapKit.Box(o.Transform, "BarrierRail", new Vector3(0f, 0.7f + r * 0.85f, 0f), new Vector3(WallSize.X, 0.3f, 0.08f), colour, solid: false);
        }
        return barrier;
    }

    /// <summary>
    /// Ties a spawner on a spawner mark to its sector's barriers: one short of a wall counts
    /// against it; one past every wall wakes when the player comes near. Sectors with no wall
    /// keep their spawners as they are.
    /// </summary>
    public static void Tie(SceneObject spawnerPlace, ZSpawner spawner)
    {
        var zone = spawnerPlace.Transform.Parent;
        if (zone == null) return;
        var barriers = new List<(float x, ZSpawnerBarrier b)>();
        for (int i = 0; i < zone.ChildCount; i++)
        {
            var c = zone.GetChild(i);
            if (!c.SceneObject.Name.StartsWith("BarrierPlace_", StringComparison.Ordinal)) continue;
            var b = c.SceneObject.GetComponentInChildren<ZSpawnerBarrier>(true);
            if (b != null) barriers.Add((c.LocalPosition.X, b));
        }
        if (barriers.Count == 0) return;
        float at = spawnerPlace.Transform.LocalPosition.X;
        spawner.SideScroller = true;
        spawner.barrier = barriers.Where(b => b.x > at).OrderBy(b => b.x).Select(b => b.b).FirstOrDefault();
    }
}
