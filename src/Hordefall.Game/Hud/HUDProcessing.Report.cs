/*
 * Registers a "hud" callback that copies the current HUD's state and the class-wide kill counts
 * into a level report, leaving it untouched when no HUD exists.
 */
using Hordefall.Game.Diagnostics;
using Hordefall.Game.Level;

namespace Hordefall.Game.Hud;

public partial class HUDProcessing
{
    /// <summary>Adds the level's goal, frags, finish and stored result to the session report.</summary>
    static void InstallReport() => GameReport.AddLevelFiller("hud", FillLevelReport);

    static void FillLevelReport(LevelReport r)
    {
        var hud = Current;
        if (hud == null) return;
        r.Goal = ZombiesGoal;
        // Not clamped: goal 20 with 15 zombies and 7 players killed gives -2.
        r.FragsToGo = ZombiesGoal - (i_frags_zombies + i_frags_players);
        // Also true after ExitToMainMenu, which clears finishOnce without setting ResultStored.
        r.Finished = hud.Finished;
        if (hud.ResultStored is int stored) r.Result = stored;
        r.Objective = Constants.TryGetObjective(Constants.LevelKey(), out var text) ? text : null;
        r.Extra["frags"] = i_frags_zombies + i_frags_players;
        // Null while the level runs, because Won is already false then.
        r.Extra["won"] = hud.Finished ? hud.Won : null;
        r.Extra["objectiveOpen"] = hud.objectiveHolding;
        r.Extra["paused"] = hud.pause;
    }
}
