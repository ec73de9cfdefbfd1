/*
 * Runs real spawners in a headless scene to check the two things that hold them back: the budget
 * of zombies alive on the map and the barrier a section belongs to. Spawners are configured while
 * their component is added, then frames are stepped and the static counters on ZSpawner are
 * compared with the zombies found in the scene. The player must be placed near the spawners, since
 * the tests expect zombies to appear around him.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

public class ZSpawnerTests
{
    static ZSpawner Spawner(Vector3 at, int limit, ZSpawnerBarrier? barrier = null, bool side = false)
    {
        var o = SceneObject.Create("Spawner", at, Quaternion.Identity);
        return o.AddComponent<ZSpawner>(s =>
        {
            s.zombies = ["a", "b", "c", "d"];
            s.spawnLimit = limit;
            s.periodOfSpawn = 1f;
            s.barrier = barrier;
            s.SideScroller = side;
        });
    }

    static ZombieManager[] Zombies() => Scenes.Active.FindComponents<ZombieManager>();

    [Fact]
    public void Spawners_fill_the_budget_add_their_limits_to_the_goal_and_never_repeat_a_kind()
    {
        using var s = new ZombieScene();
        // These two values select the map whose budget is looked up below as "map1_0"; the name
        // and the number must agree with that key.
        Prefs.SetString("locationName", "map1");
        Prefs.SetInt("locationNum", 0);
        ZombieScene.Player(new Vector3(0f, 0f, 5f));
        var spawners = new[] { Spawner(new Vector3(-6f, 0f, 0f), 8), Spawner(new Vector3(0f, 0f, 0f), 8), Spawner(new Vector3(6f, 0f, 0f), 8) };
        var kinds = new List<string>();
        ZombieManager? last = null;
        for (int f = 0; f < 60 * 40; f++)
        {
            s.Host.Frame();
            // LastZombie is sampled every frame and noted when the reference changes, so a zombie
            // that stays the last one for many frames gives one entry in the list.
            var z = spawners[1].LastZombie;
            if (z != null && z != last) { kinds.Add(z.SceneObject.Name); last = z; }
        }
        // Three limits of 8 add up to 24, whatever number the budget lets stand at once.
        Assert.Equal(24, ZSpawner.zombiesGoal);
        int budget = Hordefall.Game.Level.Constants.GetMaxZombiesInScene("map1_0");
        Assert.Equal(budget, Zombies().Length);
        Assert.Equal(budget, ZSpawner.zombiesTotalOnScene);
        Assert.True(kinds.Count >= 2);
        for (int i = 1; i < kinds.Count; i++) Assert.NotEqual(kinds[i - 1], kinds[i]);

        // A body removed frees a place: the next spawn follows.
        var victim = Zombies().First();
        victim.SetDead();
        // The body lies for a while before it is removed, so the wait is long; a spawn count above
        // the budget shows that a place was used again.
        Assert.True(s.Host.Until(() => ZSpawner.zSpawned > budget, 60 * 40), "spawned again after a removal");
    }

    [Fact]
    public void A_barrier_falls_when_its_spawners_are_spent_and_wakes_the_next()
    {
        using var s = new ZombieScene();
        ZombieScene.Player(new Vector3(0f, 0f, 3f));
        // Only the wall starts active. The next barrier is left inactive and must be woken through
        // nextBarrier when the wall falls.
        var wall = new SceneObject("barrier_wall").AddComponent<ZSpawnerBarrier>(b => b.activeBarrier = true);
        var next = new SceneObject("barrier_next").AddComponent<ZSpawnerBarrier>();
        wall.nextBarrier = next;
        var behindNext = Spawner(new Vector3(4f, 0f, 0f), 1, next, side: true);
        Spawner(new Vector3(0f, 0f, 0f), 2, wall, side: true);
        s.Seconds(3f);
        Assert.Equal(0, behindNext.spawnedByThis);   // its barrier is not active yet: silent though the player is near
        Assert.True(s.Host.Until(() => !wall.SceneObject.ActiveSelf, 60 * 20), "the wall falls");
        Assert.True(next.activeBarrier);
        Assert.True(s.Host.Until(() => behindNext.spawnedByThis == 1, 60 * 10), "the next section spawns");
    }
}
