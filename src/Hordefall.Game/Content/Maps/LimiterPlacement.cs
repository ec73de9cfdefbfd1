using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;

namespace Hordefall.Game.Content.Maps;

/// <summary>
/// Puts the zone limiters on a built sector's edges: a restricted area (a trigger named "deadzone":
/// ten seconds inside kill the player) along the edge, and before it a warning band (a trigger named
/// "proximity": the HUD warns while the player is in it). Both are tagged "limiterTrig" for the
/// character's loot sensor and painted on the ground, red and yellow, so a player sees them coming.
/// </summary>
internal static class LimiterPlacement
{
    /// <summary>How deep the restricted area and the warning band before it reach in from the edge (m).</summary>
    public const float DeadDepth = 2.5f, WarningDepth = 3.5f;

    public static void Populate(SectorContext s)
    {
        int i = 0;
        foreach (var limit in s.Limits)
        {
            var inward = Vector3.Normalize(limit.Inward);
            float yaw = MathF.Atan2(inward.X, inward.Z) * Mathf.Rad2Deg;
            Zone(s.Zone, "deadzone_" + i, limit.Edge + inward * (DeadDepth / 2f), yaw, new Vector3(limit.Width, 3f, DeadDepth),
                new Color(0.75f, 0.08f, 0.06f));
            Zone(s.Zone, "proximity_" + i, limit.Edge + inward * (DeadDepth + WarningDepth / 2f), yaw, new Vector3(limit.Width, 3f, WarningDepth),
                new Color(0.85f, 0.68f, 0.1f));
            i++;
        }
    }

    /// <summary>One trigger box (its local z along the way in) with its painted ground.</summary>
    static void Zone(Transform zone, string name, Vector3 centre, float yaw, Vector3 size, Color paint)
    {
        var o = new SceneObject(name, zone) { Tag = LutPickup.LimiterTag, Layer = Layers.IgnoreRaycast };
        o.Transform.LocalPosition = centre + new Vector3(0f, size.Y / 2f, 0f);
        o.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        // Stripes across the way, so the edge reads as painted ground, not a wall.
        var paintRoot = MapKit.Group(zone, "LimiterPaint", centre, yaw);
        int stripes = Math.Max(2, (int)(size.X / 1.2f));
        for (int k = 0; k < stripes; k++)
        {
            float x = -size.X / 2f + (k + 0.5f) * size.X / stripes;
            MapKit.Decal(paintRoot.Transform, "LimiterStripe", new Vector3(x, 0.005f, 0f), new Vector2(size.X / stripes * 0.45f, size.Z * 0.8f), paint, yaw: 35f);
        }
    }
}
