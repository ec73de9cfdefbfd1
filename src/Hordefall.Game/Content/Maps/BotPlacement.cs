using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Content.Maps;

/// <summary>
/// The bot spawners of the levels that have bots: the online map's open street. Each is a zombie
/// spawner set to make one bot instead of zombies, with no spawn limit (it adds nothing to the
/// level's goal). Every client in a room makes its own bot per such spawner.
/// </summary>
public static class BotPlacement
{
    /// <summary>Bot spawners by map and sector, in the zone's own coordinates (on the lane, near the centre).</summary>
    static readonly Dictionary<(string Map, int Sector), Vector3[]> Spawners = new()
    {
        [("map_survive", 0)] = [new Vector3(-8f, 0f, -1f), new Vector3(14f, 0f, 1f)],
    };

    public static int CountFor(string map, int sector) => Spawners.TryGetValue((map, sector), out var at) ? at.Length : 0;

    internal static void Populate(SectorContext s, string map, int sector)
    {
        if (!Spawners.TryGetValue((map, sector), out var places)) return;
        for (int i = 0; i < places.Length; i++)
        {
            var o = new SceneObject("BotSpawner_" + i, s.Zone);
            o.Transform.LocalPosition = places[i];
            o.AddComponent<ZSpawner>(sp =>
            {
                sp.spawnHumanBot = true;
                sp.spawnLimit = 0;
                sp.zombies = ["ZMan", "ZFat"];
            });
        }
    }
}
