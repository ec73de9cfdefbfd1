using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Level;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>The drains out of sight the sectors' spawners send their zombies up, on the real maps.</summary>
public class SectorSpawnPointTests
{
    static ZSpawner[] ZombieSpawners(int sector) =>
        Scenes.Active.Find("Zone_" + sector)!.GetComponentsInChildren<ZSpawner>(includeInactive: true).Where(s => !s.spawnHumanBot).ToArray();

    [Theory]
    [InlineData("map_tutor", 0)]
    [InlineData("map_tutor", 1)]
    [InlineData("map1", 0)]
    [InlineData("map1", 1)]
    [InlineData("map1", 2)]
    [InlineData("map2", 0)]
    [InlineData("map2", 1)]
    [InlineData("map2", 2)]
    [InlineData("map3", 0)]
    [InlineData("map3", 1)]
    [InlineData("map3", 2)]
    [InlineData("map_survive", 0)]
    public void Every_spawner_of_a_sector_has_free_drains_on_walkable_ground_away_from_the_players(string map, int sector)
    {
        using var host = LevelFixtures.LoadRealSector(map, sector);
        var zone = Scenes.Active.Find("Zone_" + sector)!;
        var starts = zone.GetComponentInChildren<PlayerSpawn>(true)!.spawnersList.Select(t => t.Position).ToArray();
        Assert.NotEmpty(starts);
        var nav = NavWorld.Of(Scenes.Active);
        var spawners = ZombieSpawners(sector);
        Assert.NotEmpty(spawners);
        int away = 0;
        foreach (var s in spawners)
        {
            // Its own drain first (where it stands, or the free ground next to it), so a spawner out
            // of sight keeps making its zombies where the level has them come from.
            Assert.NotEmpty(s.spawnPoints);
            Assert.True(Vector3.Distance(s.spawnPoints[0].Transform.Position, s.Transform.Position) < 9f, $"{s.SceneObject.Name}'s first drain is not beside it");
            foreach (var p in s.spawnPoints)
            {
                var at = p.Transform.Position;
                Assert.True(p.IsActiveAndEnabled, $"{p.SceneObject.Name} of {s.SceneObject.Name} is off");
                Assert.True(nav.Grid!.IsWalkable(at), $"{p.SceneObject.Name} of {s.SceneObject.Name} at {at} is off the walkable ground");
                Assert.True(nav.CalculatePath(at, starts[0], out var path) && path.Status == NavPathStatus.Complete,
                    $"no way from {p.SceneObject.Name} of {s.SceneObject.Name} at {at} to the player's start ({path.Status})");
                if (p == s.spawnPoints[0]) continue;
                away++;
                Assert.All(starts, st => Assert.True(Vector3.Distance(st, at) >= 12f, $"{p.SceneObject.Name} of {s.SceneObject.Name} at {at} is {Vector3.Distance(st, at):0.0} m from a player's start"));
            }
        }
        Assert.True(away >= spawners.Length, $"{away} drains away from {spawners.Length} spawners");
        // None stands in a wall or a prop (such a drain is never used and says so).
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("is blocked", StringComparison.Ordinal));
    }

    [Fact]
    public void A_spawner_in_view_sends_its_zombie_up_a_drain_out_of_sight_and_one_out_of_view_makes_it_where_it_stands()
    {
        using var host = LevelFixtures.LoadRealSector("map1", 0);
        Assert.True(host.Until(() => Players.First != null, 300), "no player");
        host.Frame(10);
        var player = Players.First!;
        var cam = Camera.Main!;
        var visibility = RendererVisibility.Of(Scenes.Active);
        // The far spawner of the first section: the player starts at the other end of the street.
        var spawner = ZombieSpawners(0).Where(s => s.barrier != null).OrderByDescending(s => Vector3.Distance(s.Transform.Position, Players.PositionOf(player))).First();
        Assert.True(spawner.spawnPoints.Count > 1);
        var own = spawner.spawnPoints[0].Transform.Position;
        bool SeenAt(Vector3 p) => visibility.SeenByCameras(p + new Vector3(0f, ZSpawnPoint.StandingHeight, 0f), ZSpawnPoint.StandingRadius);

        // The camera looks at the spawner from close by, across the street.
        cam.Transform.Position = own + new Vector3(0f, 2f, -6f);
        cam.Transform.LookAt(own + Vector3.UnitY);
        Assert.True(SeenAt(own));
        var at = spawner.SpawnPosition();
        Assert.NotEqual(own, at);
        var drain = Assert.Single(spawner.spawnPoints, p => p.Transform.Position == at);
        Assert.False(drain.Seen);
        Assert.False(SeenAt(at));
        Assert.True(Vector3.Distance(at, Players.PositionOf(player)) >= ZSpawner.SpawnPointClearance);

        // Looking the other way, the spawner's own place is out of sight again.
        cam.Transform.LookAt(own + new Vector3(0f, 1f, -20f));
        Assert.False(SeenAt(own));
        Assert.Equal(own, spawner.SpawnPosition());
    }
}
