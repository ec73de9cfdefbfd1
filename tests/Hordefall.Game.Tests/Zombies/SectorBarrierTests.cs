using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>The barrier walls the side-view sectors are built with, and the spawners tied to them.</summary>
public class SectorBarrierTests
{
    [Fact]
    public void A_side_view_sector_holds_a_wall_that_falls_when_the_spawners_short_of_it_are_spent()
    {
        using var host = LevelFixtures.RealSectorHost("map1", 0);
        // Two zombies each and a wide activation zone, so the sector is spent in a few seconds.
        void Quicken(Scene scene)
        {
            foreach (var s in scene.FindComponents<ZSpawner>(includeInactive: true))
            {
                s.spawnLimit = 2;
                s.periodOfSpawn = 0.5f;
                if (s.barrier == null) continue;
                s.activationRadius = 200f;
                s.activationRadiusSqr = 200f * 200f;
            }
        }
        Scenes.Loaded += Quicken;
        try
        {
            Scenes.LoadNow("map1");
            host.Frame(3);

            var zone = Scenes.Active.Find("Zone_0")!;
            var barrier = Assert.Single(zone.GetComponentsInChildren<ZSpawnerBarrier>(includeInactive: true));
            Assert.True(barrier.activeBarrier);
            Assert.NotNull(barrier.GetComponent<NetView>());
            var wall = barrier.GetComponentsInChildren<BoxCollider>(includeInactive: true)
                .Single(c => c.SceneObject.Name.Contains("barrier", StringComparison.OrdinalIgnoreCase));
            Assert.True(wall.IsTrigger);
            Assert.True(wall.SceneObject.ActiveInHierarchy);

            var spawners = zone.GetComponentsInChildren<ZSpawner>(includeInactive: true);
            Assert.All(spawners, s => Assert.True(s.SideScroller));
            var tied = spawners.Where(s => s.barrier == barrier).ToArray();
            var past = Assert.Single(spawners, s => s.barrier == null);
            Assert.Equal(2, tied.Length);
            Assert.All(tied, s => Assert.True(s.Transform.Position.X < barrier.Transform.Position.X));
            Assert.True(past.Transform.Position.X > barrier.Transform.Position.X);
            // Every zombie the tied spawners owe is counted against the wall, made or still to make.
            Assert.Equal(2 * tied.Length, barrier.zombiesToSpawn + tied.Sum(s => s.spawnedByThis));

            Assert.True(host.Until(() => Hordefall.Game.Hud.HUDProcessing.Current is { objectiveHolding: true }, 300), "no objective window");
            Hordefall.Game.Hud.HUDProcessing.Current!.CloseObjectives();
            // Each zombie is shot where it stands, so the spawn points clear.
            bool Fallen()
            {
                foreach (var s in tied) if (s.LastZombie is { } z && !z.IsDead) z.SetDead();
                return !wall.SceneObject.ActiveInHierarchy;
            }
            Assert.True(host.Until(Fallen, 60 * 20), $"the wall stands with {barrier.zombiesToSpawn} zombies still to make");
            Assert.All(tied, s => Assert.Equal(2, s.spawnedByThis));
            Assert.False(barrier.activeBarrier);
            // The spawner past the wall waits for the player, who is still at the far end of the lane.
            Assert.Equal(0, past.spawnedByThis);
        }
        finally
        {
            Scenes.Loaded -= Quicken;
        }
    }

    /// <summary>
    /// The open fields: the base's gate holds the defenders in until all four spawners, awake from the
    /// start, are spent; the lab road's wall runs the whole width of the field and holds back the
    /// far half until the near half is spent.
    /// </summary>
    [Theory]
    [InlineData("map1", 1, 4)]
    [InlineData("map3", 1, 2)]
    public void A_field_sector_ties_its_spawners_to_the_wall_across_its_way(string map, int sector, int tiedCount)
    {
        using var host = LevelFixtures.LoadRealSector(map, sector);

        var zone = Scenes.Active.Find("Zone_" + sector)!;
        var barrier = Assert.Single(zone.GetComponentsInChildren<ZSpawnerBarrier>(includeInactive: true));
        var wall = barrier.GetComponentsInChildren<BoxCollider>(includeInactive: true)
            .Single(c => c.SceneObject.Name.Contains("barrier", StringComparison.OrdinalIgnoreCase));
        var spawners = zone.GetComponentsInChildren<ZSpawner>(includeInactive: true);
        var tied = spawners.Where(s => s.barrier == barrier).ToArray();
        Assert.Equal(tiedCount, tied.Length);
        Assert.Equal(tiedCount * tied[0].spawnLimit, barrier.zombiesToSpawn + tied.Sum(s => s.spawnedByThis));
        // The tied spawners wake with the player at the start: their zone is around the spawn.
        var spawn = zone.GetComponentInChildren<Hordefall.Game.Level.PlayerSpawn>(true)!.Transform.GetChild(0).Position;
        Assert.All(tied, s => Assert.True(Vector3.Distance(s.thisPos, spawn) < s.activationRadius));
        // Across the way (up the field, +Z): wider than a lane, and the untied spawners lie past it.
        Assert.True(wall.Transform.LossyScale.X > 7f, $"the wall is {wall.Transform.LossyScale.X} m wide");
        Assert.True(MathF.Abs(wall.Transform.Right.X) > 0.99f);
        Assert.All(spawners.Where(s => s.barrier == null), s => Assert.True(s.Transform.Position.Z > barrier.Transform.Position.Z));
        if (tiedCount < spawners.Length)
            Assert.True(wall.Transform.LossyScale.X > 60f, $"a wall of {wall.Transform.LossyScale.X} m does not close the field");
    }
}
