using Hordefall.Engine.Core;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Content.Zombies;

/// <summary>
/// Puts a zombie spawner on every spawner place of a map scene when it loads (the places are the
/// maps' markers; only the shown sector's spawners wake, the hidden sectors' wait with their zone).
/// </summary>
public static class ZombieSpawnerWiring
{
    /// <summary>Zombies one spawner makes in all.</summary>
    public const int SpawnLimit = 8;

    public static void Install()
    {
        Scenes.Loaded -= Wire;
        Scenes.Loaded += Wire;
    }

    static void Wire(Scene scene)
    {
        if (!LevelScenes.Maps.Any(m => m.Map == scene.Name)) return;
        bool tutorial = scene.Name == "map_tutor";
        foreach (var o in scene.AllObjects(includeInactive: true).ToArray())
        {
            if (!o.Name.StartsWith("SpawnerPlace_", StringComparison.Ordinal) || o.GetComponent<ZSpawner>() != null) continue;
            o.AddComponent<ZSpawner>(s =>
            {
                // The tutorial meets the two plainer kinds only.
                s.zombies = tutorial ? ["ZMan", "ZFat"] : ["ZMan", "ZFat", "ZSoldier", "ZWoman"];
                s.spawnLimit = SpawnLimit;
                s.periodOfSpawn = 5f;
                Maps.BarrierPlacement.Tie(o, s);
            });
        }
    }
}
