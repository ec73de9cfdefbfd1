/*
 * Checks that the static zombie goal is the sum of the spawners' limits and shrinks by a fixed
 * step when a player leaves the room. The departures are fed straight to PlayerSpawn, so no
 * network session is needed.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Level;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

public class ZSpawnerGoalTests
{
    [Fact]
    public void The_goal_drops_once_per_player_who_leaves_however_many_spawners_there_are()
    {
        using var s = new ZombieScene();
        ZombieScene.Player(new Vector3(0f, 0f, 80f));
        for (int i = 0; i < 10; i++)
        {
            var o = SceneObject.Create("Spawner" + i, new Vector3(i * 3f, 0f, 0f), Quaternion.Identity);
            o.AddComponent<ZSpawner>(z => { z.zombies = ["a", "b"]; z.spawnLimit = 8; z.SideScroller = true; });
        }
        var spawn = new SceneObject("PlayerSpawn").AddComponent<PlayerSpawn>();
        s.Host.Frame(2);
        // Ten spawners with a limit of 8 each give 80.
        Assert.Equal(80, ZSpawner.zombiesGoal);

        spawn.OnPlayerLeftRoom(new NetPlayer(2, "other", false));
        Assert.Equal(70, ZSpawner.zombiesGoal);
        spawn.OnPlayerLeftRoom(new NetPlayer(3, "third", false));
        Assert.Equal(60, ZSpawner.zombiesGoal);

        // Never below zero, however many leave.
        for (int i = 0; i < 8; i++) spawn.OnPlayerLeftRoom(new NetPlayer(4 + i, "p", false));
        Assert.Equal(0, ZSpawner.zombiesGoal);
    }
}
