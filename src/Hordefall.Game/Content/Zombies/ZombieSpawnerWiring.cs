using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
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
                s.spawnPoints = SpawnPoints(o);
                Maps.BarrierPlacement.Tie(o, s);
            });
        }
    }

    /// <summary>Where along the lane, to either side of the spawner, its zombies may come from out of sight.</summary>
    static readonly Vector3[] PointOffsets = [new(-5f, 0f, 0f), new(5f, 0f, 0f)];

    /// <summary>A spawner's points out of sight: drain covers on the ground beside it.</summary>
    static List<ZSpawnPoint> SpawnPoints(SceneObject place)
    {
        var points = new List<ZSpawnPoint>();
        for (int i = 0; i < PointOffsets.Length; i++)
        {
            var p = new SceneObject("SpawnPoint_" + i, place.Transform);
            p.Transform.LocalPosition = PointOffsets[i] + new Vector3(0f, 0.01f, 0f);
            p.Transform.LocalScale = new Vector3(0.7f, 0.02f, 0.7f);
            MeshRenderer.Add(p, PrimitiveShape.Cylinder, new Color(0.16f, 0.16f, 0.17f));
            points.Add(p.AddComponent<ZSpawnPoint>());
        }
        return points;
    }
}
