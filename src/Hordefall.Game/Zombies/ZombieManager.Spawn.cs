using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Zombies;

/// <summary>
/// Values the master's spawner gives a new zombie. They travel with the zombie's creation (its
/// instantiation data), so every copy in the room gets them, not only the master's.
/// </summary>
public partial class ZombieManager
{
    /// <summary>
    /// The creation data for a zombie: the torso health override (absolute; ignored when
    /// <paramref name="overrideHealth"/> is false), the fast flag and the blob shadow's light direction.
    /// </summary>
    public static object?[] SpawnData(bool overrideHealth, float healthTorso, float healthPuzo, float healthHips, bool fast, Vector3 sun) =>
        [overrideHealth, healthTorso, healthPuzo, healthHips, fast, sun.X, sun.Y, sun.Z];

    /// <summary>Reads the spawner's values from the zombie's creation data; bad data is logged and skipped.</summary>
    void ApplyPendingSpawnerValues()
    {
        var data = pView?.InstantiationData is { Length: > 0 } d ? d : pendingSpawnData;
        if (data == null || data.Length == 0) return;
        if (data.Length < 8 || data[0] is not bool over || data[4] is not bool fast
            || !TryFloat(data[1], out float torso) || !TryFloat(data[2], out float puzo) || !TryFloat(data[3], out float hips)
            || !TryFloat(data[5], out float sx) || !TryFloat(data[6], out float sy) || !TryFloat(data[7], out float sz))
        {
            Log.OnceFor("zombie.spawndata", LogLevel.Warning, $"Zombie \"{SceneObject.Name}\" was created with unreadable spawner data; template values kept");
            return;
        }
        if (over)
        {
            health_upBody = torso;
            health_Body = puzo;
            health_hips = hips;
        }
        isFastZombie = fast;
        var sun = new Vector3(sx, sy, sz);
        if (MathUtil.IsFinite(sun)) sunDirection = sun;
    }

    /// <summary>Spawner values for a zombie made without a networked creation (read at its set-up).</summary>
    internal object?[]? pendingSpawnData;

    static bool TryFloat(object? o, out float v)
    {
        v = o switch { float f => f, double d => (float)d, int i => i, _ => float.NaN };
        return float.IsFinite(v);
    }
}
