using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Content.Maps;

/// <summary>
/// Gives every zombie spawner of a built sector its drains: covers on the open ground, its own place
/// first, then places up and down the way from it, which its zombies climb out of while no camera
/// sees them (a spawner in plain view sends its zombie up a drain out of sight instead). A drain
/// stays in its spawner's section (between the same barrier walls), off the closed ground at the
/// sector's edge and well away from where the players start. Runs after the spawners are placed.
/// </summary>
internal static class SpawnPointPlacement
{
    /// <summary>How far up and down the way from its spawner a drain may be (m).</summary>
    static readonly float[] Steps = [10f, -10f, 20f, -20f];

    /// <summary>No drain but a spawner's own is nearer a player's start than this (m).</summary>
    public const float PlayerClearance = 12f;

    /// <summary>Drains stand at least this far apart, and this far from a barrier wall (m).</summary>
    public const float Spacing = 2f;

    public static void Populate(SectorContext s)
    {
        var zone = s.Zone;
        var walls = new List<float>();
        for (int i = 0; i < zone.ChildCount; i++)
        {
            var c = zone.GetChild(i);
            if (c.SceneObject.Name.StartsWith("BarrierPlace_", StringComparison.Ordinal)) walls.Add(Vector3.Dot(c.LocalPosition, s.Forward));
        }
        var solids = Solids(zone);
        var across = new Vector3(s.Forward.Z, 0f, s.Forward.X);
        var taken = new List<Vector3>();
        for (int i = 0; i < zone.ChildCount; i++)
        {
            var o = zone.GetChild(i).SceneObject;
            var spawner = o.GetComponent<ZSpawner>();
            if (spawner == null || spawner.spawnHumanBot) continue;
            var own = o.Transform.LocalPosition;
            int section = Section(walls, Vector3.Dot(own, s.Forward));
            // Up and down the way, at the spawner's own distance across it (kept on the open ground).
            var road = OnGround(s, own);
            float along = Vector3.Dot(road, s.Forward);
            float side = Vector3.Dot(road, across);
            var points = new List<ZSpawnPoint>();
            // Its own drain: where it stands, or the nearest free ground when a prop stands there.
            foreach (var at in new[] { own, road }.Concat(Nudges.Select(n => road + s.Forward * n)))
            {
                if (!Free(zone, solids, at) || taken.Any(p => Vector3.Distance(p, at) < Spacing)) continue;
                points.Add(Drain(o, zone, at, 0));
                taken.Add(at);
                break;
            }
            foreach (float step in Steps)
                foreach (float nudge in Nudges.Prepend(0f))
                {
                    var at = s.Forward * (along + step + nudge) + across * side;
                    if (!Usable(s, walls, section, at, taken) || !Free(zone, solids, at)) continue;
                    points.Add(Drain(o, zone, at, points.Count));
                    taken.Add(at);
                    break;
                }
            spawner.spawnPoints = points;
        }
    }

    /// <summary>Small shifts along the way that find free ground beside a prop (m).</summary>
    static readonly float[] Nudges = [2f, -2f, 4f, -4f];

    /// <summary>The place moved onto the open ground across the way (a lane's road).</summary>
    static Vector3 OnGround(SectorContext s, Vector3 at) =>
        new(Math.Clamp(at.X, s.GroundMin.X, s.GroundMax.X), 0f, Math.Clamp(at.Z, s.GroundMin.Y, s.GroundMax.Y));

    /// <summary>How many walls stand short of a place along the way.</summary>
    static int Section(List<float> walls, float along) => walls.Count(w => w < along);

    static bool Usable(SectorContext s, List<float> walls, int section, Vector3 at, List<Vector3> taken)
    {
        if (at.X < s.GroundMin.X || at.X > s.GroundMax.X || at.Z < s.GroundMin.Y || at.Z > s.GroundMax.Y) return false;
        float along = Vector3.Dot(at, s.Forward);
        if (Section(walls, along) != section || walls.Any(w => MathF.Abs(w - along) < Spacing)) return false;
        if (s.SpawnPoints.Any(p => Vector3.Distance(p, at) < PlayerClearance)) return false;
        if (taken.Any(p => Vector3.Distance(p, at) < Spacing)) return false;
        // Not on the closed ground at an edge, nor in the warning band before it.
        foreach (var (edge, inward, width) in s.Limits)
        {
            var inn = Vector3.Normalize(inward);
            float depth = Vector3.Dot(at - edge, inn);
            float sideways = MathF.Abs(Vector3.Dot(at - edge, new Vector3(inn.Z, 0f, -inn.X)));
            if (depth < LimiterPlacement.DeadDepth + LimiterPlacement.WarningDepth + Spacing && sideways < width / 2f + Spacing) return false;
        }
        return true;
    }

    /// <summary>The solid colliders of the built sector (walls, props, drums) as boxes: world matrix and half size.</summary>
    static List<(Matrix4x4 World, Vector3 Half)> Solids(Transform zone)
    {
        var solids = new List<(Matrix4x4, Vector3)>();
        foreach (var c in zone.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || (Layers.DefaultRaycastLayers & (1 << c.SceneObject.Layer)) == 0) continue;
            var world = c.Transform.LocalToWorld;
            switch (c)
            {
                case BoxCollider b:
                    solids.Add((Matrix4x4.CreateTranslation(b.Center) * world, b.Size / 2f));
                    break;
                case SphereCollider sp:
                    solids.Add((Matrix4x4.CreateTranslation(sp.Center) * world, new Vector3(sp.Radius)));
                    break;
                case CapsuleCollider cap:
                    var half = new Vector3(cap.Radius);
                    half = cap.Direction switch { 0 => half with { X = cap.Height / 2f }, 2 => half with { Z = cap.Height / 2f }, _ => half with { Y = cap.Height / 2f } };
                    solids.Add((Matrix4x4.CreateTranslation(cap.Center) * world, half));
                    break;
            }
        }
        return solids;
    }

    /// <summary>No solid within a standing zombie's room of the place (zone-local), from the waist to the head (the ground is solid too).</summary>
    static bool Free(Transform zone, List<(Matrix4x4 World, Vector3 Half)> solids, Vector3 local)
    {
        const float Room = 0.8f;
        var foot = zone.TransformPoint(local);
        foreach (var (world, half) in solids)
        {
            if (!Matrix4x4.Invert(world, out var inv)) continue;
            foreach (float h in (ReadOnlySpan<float>)[0.9f, 1.6f])
            {
                var p = foot + new Vector3(0f, h, 0f);
                var q = Vector3.Transform(p, inv);
                var closest = Vector3.Transform(Vector3.Clamp(q, -half, half), world);
                if (Vector3.DistanceSquared(closest, p) < Room * Room) return false;
            }
        }
        return true;
    }

    /// <summary>A drain cover under the spawner's object, at a place of the zone.</summary>
    static ZSpawnPoint Drain(SceneObject spawner, Transform zone, Vector3 local, int index)
    {
        var p = new SceneObject("ZSpawnPoint_" + index, spawner.Transform);
        p.Transform.Position = zone.TransformPoint(local + new Vector3(0f, 0.012f, 0f));
        p.Transform.LocalScale = new Vector3(0.9f, 0.02f, 0.9f);
        MeshRenderer.Add(p, PrimitiveShape.Cylinder, new Color(0.14f, 0.14f, 0.15f)).Static = true;
        return p.AddComponent<ZSpawnPoint>();
    }
}
