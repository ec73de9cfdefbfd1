using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Level;

/// <summary>The closed ground at a sector's far edge: a restricted area and the warning band before it.</summary>
public class ZoneLimiterTests
{
    [Theory]
    [InlineData("map1", 0)]
    [InlineData("map1", 1)]
    [InlineData("map3", 1)]
    public void A_sector_closes_its_far_edge_with_a_warning_band_before_a_restricted_area(string map, int sector)
    {
        using var host = LevelFixtures.LoadRealSector(map, sector, frames: 2);

        var zone = Scenes.Active.Find("Zone_" + sector)!;
        var limiters = zone.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(c => c.SceneObject.Tag == "limiterTrig").ToArray();
        var dead = Assert.Single(limiters, c => c.SceneObject.Name.Contains("deadzone", StringComparison.Ordinal));
        var warning = Assert.Single(limiters, c => c.SceneObject.Name.Contains("proximity", StringComparison.Ordinal));
        Assert.All(limiters, c => Assert.True(c.IsTrigger));
        // Out of the way of bullets and sight, as the barrier walls are.
        Assert.All(limiters, c => Assert.Equal(Layers.IgnoreRaycast, c.SceneObject.Layer));

        // The warning comes first on the way from the player's start to the edge, and the two meet.
        var start = zone.GetComponentInChildren<Hordefall.Game.Level.PlayerSpawn>(true)!.Transform.GetChild(0).Position;
        var toDead = dead.Transform.Position - start;
        var toWarning = warning.Transform.Position - start;
        toDead.Y = toWarning.Y = 0f;
        Assert.True(toWarning.Length() < toDead.Length());
        float gap = Vector3.Distance(dead.Transform.Position, warning.Transform.Position);
        Assert.Equal((dead.Transform.LossyScale.Z + warning.Transform.LossyScale.Z) / 2f, gap, 0.05f);
        // No spawner and no player spawn point stands on closed ground.
        foreach (var p in zone.GetComponentsInChildren<ZSpawner>(includeInactive: true).Select(s => s.Transform.Position).Append(start))
        {
            var local = dead.Transform.InverseTransformPoint(p);
            Assert.False(MathF.Abs(local.X) < 0.5f && MathF.Abs(local.Z) < 0.5f, $"{p} lies in the restricted area");
        }
    }
}
