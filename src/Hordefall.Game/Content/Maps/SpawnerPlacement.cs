using Hordefall.Engine.Core;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Content.Maps;

/// <summary>
/// Puts a zombie spawner on every spawner mark of a built sector (only the shown sector's spawners
/// wake; the hidden sectors' wait with their zone). Runs after the barriers are placed, so each
/// spawner is tied to the wall it stands before.
/// </summary>
internal static class SpawnerPlacement
{
    /// <summary>Zombies one spawner makes in all.</summary>
    public const int SpawnLimit = 8;

    public static void Populate(SectorContext s, bool tutorial)
    {
        var zone = s.Zone;
        for (int i = 0; i < zone.ChildCount; i++)
        {
            var o = zone.GetChild(i).SceneObject;
            if (!o.Name.StartsWith("SpawnerPlace_", StringComparison.Ordinal)) continue;
            o.AddComponent<ZSpawner>(sp =>
            {
                // The tutorial meets the two plainer kinds only.
                sp.zombies = tutorial ? ["ZMan", "ZFat"] : ["ZMan", "ZFat", "ZSoldier", "ZWoman"];
                sp.spawnLimit = SpawnLimit;
                sp.periodOfSpawn = 5f;
                BarrierPlacement.Tie(o, sp);
            });
        }
    }
}
