using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Zombies;

/// <summary>
/// A wall that holds a side-view section back until its spawners have created their last zombie.
/// The count runs down on the master client only; its decision reaches the room through the
/// barrier's scene network view (buffered, so a later joiner finds the wall gone).
/// </summary>
public partial class ZSpawnerBarrier : Component
{
    public bool activeBarrier;
    public ZSpawnerBarrier? nextBarrier;
    public int zombiesToSpawn;

    public void AddZombies(int spawnLimit) => zombiesToSpawn += spawnLimit;

    public void ReduceZombies()
    {
        zombiesToSpawn--;
        if (zombiesToSpawn <= 0) SpawnerEmptiedReport();
    }

    /// <summary>Clears the wall and hands activity to the next barrier, here and on every client of the room.</summary>
    public void SpawnerEmptiedReport()
    {
        if (cleared) return;
        TellTheRoom();
        Clear();
    }

    void Clear()
    {
        if (cleared) return;
        cleared = true;
        Log.Warning("Disable barrier");
        SceneObject.SetActive(false);
        activeBarrier = false;
        if (nextBarrier != null) nextBarrier.activeBarrier = true;
    }

    /// <summary>Writes the warning into the first text under <paramref name="clearMessage"/>.</summary>
    public static void UpdateClearMessage(SceneObject? clearMessage)
    {
        var text = clearMessage?.GetComponentInChildren<Text>(true);
        if (text != null) text.Content = "YOU MUST\r\nCLEAR AREA";
    }
}
