using Hordefall.Engine.Core;
using Hordefall.Game.Level;

namespace Hordefall.Game.Zombies;

public partial class ZSpawner
{
    // One listener for the whole class, however many spawners the level holds: the goal is a
    // class-wide value and must drop once per player who leaves, not once per spawner.
    static ZSpawner() => PlayerSpawn.PlayerLeft += LowerGoal;

    /// <summary>Lowers the level's zombie goal by <paramref name="amount"/> (a player left the room); never below zero.</summary>
    public static void LowerGoal(int amount)
    {
        if (amount <= 0) return;
        int before = zombiesGoal;
        zombiesGoal = Math.Max(0, zombiesGoal - amount);
        Log.Info("A player left: zombies goal " + before + " -> " + zombiesGoal);
    }
}
