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
    /// <summary>
    /// Zombies one spawner makes in all. A striking zombie often falls to the struck player's
    /// counter kick, and a full-armour player takes about ten strikes: a section must send more
    /// than that for standing still to be a way to lose.
    /// </summary>
    public const int SpawnLimit = 12;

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
                BarrierPlacement.Tie(s, o, sp);
                // The spawners of the section the player starts in (short of the first, active wall)
                // wake with the player at the start: the wall falls only when they are spent.
                if (sp.barrier is { activeBarrier: true } && s.SpawnPoints.Count > 0)
                    sp.activationCenter = zone.TransformPoint(s.SpawnPoints[0]);
            });
        }
    }
}
