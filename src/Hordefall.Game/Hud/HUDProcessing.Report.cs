using Hordefall.Game.Diagnostics;
using Hordefall.Game.Level;

namespace Hordefall.Game.Hud;

public partial class HUDProcessing
{
    /// <summary>How the last level that ended here ended (kept after its HUD is gone).</summary>
    public sealed record LevelOutcome(string Objective, int Goal, int Frags, bool Won, int Result, int Frame);

    /// <summary>The last level finished in this session; the report tells it once the menu is back.</summary>
    public static LevelOutcome? LastOutcome
    {
        get => LevelState.Session.lastOutcome;
        private set => LevelState.Session.lastOutcome = value;
    }

    /// <summary>Adds the level's goal, frags, finish and stored result to the session report.</summary>
    static void InstallReport()
    {
        LastOutcome = null;
        GameReport.AddLevelFiller("hud", FillLevelReport);
    }

    static void RememberOutcome(bool won, int result) =>
        LastOutcome = new LevelOutcome(Constants.TryGetObjective(Constants.LevelKey(), out var text) ? text : "", ZombiesGoal, i_frags_zombies + i_frags_players, won, result, Engine.Core.Clock.FrameCount);

    static void FillLevelReport(LevelReport r)
    {
        var hud = Current;
        if (hud == null)
        {
            // Back in the menu after a level: the report still says how that level went.
            if (LastOutcome is not { } o) return;
            r.Objective = o.Objective.Length > 0 ? o.Objective : null;
            r.Goal = o.Goal;
            r.FragsToGo = o.Goal - o.Frags;
            r.Finished = true;
            r.Result = o.Result;
            r.Extra["frags"] = o.Frags;
            r.Extra["won"] = o.Won;
            r.Extra["finishFrame"] = o.Frame;
            return;
        }
        r.Goal = ZombiesGoal;
        r.FragsToGo = ZombiesGoal - (i_frags_zombies + i_frags_players);
        r.Finished = hud.Finished;
        if (hud.ResultStored is int stored) r.Result = stored;
        r.Objective = Constants.TryGetObjective(Constants.LevelKey(), out var text) ? text : null;
        r.Extra["frags"] = i_frags_zombies + i_frags_players;
        r.Extra["won"] = hud.Finished ? hud.Won : null;
        if (hud.Finished && LastOutcome is { } done) r.Extra["finishFrame"] = done.Frame;
        r.Extra["objectiveOpen"] = hud.objectiveHolding;
        r.Extra["paused"] = hud.pause;
    }
}
