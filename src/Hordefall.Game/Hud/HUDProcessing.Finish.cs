using System.Collections;
using System.Globalization;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Hud;

public partial class HUDProcessing
{
    /// <summary>True until the level has been won or lost on this client.</summary>
    public bool finishOnce = true;

    /// <summary>Seconds of finish sound still to wait for.</summary>
    public float soundLength;

    /// <summary>The finish window's line with the result (the layout sets it).</summary>
    public Text? finishResult;

    /// <summary>
    /// Where the level's kill goal comes from (the zombie spawners' class-wide goal). Until a level
    /// sets one the goal is 0, which no level is won by: a level without spawners cannot be won at once.
    /// </summary>
    public static Func<int>? GoalSource { get => LevelState.Session.GoalSource; set => LevelState.Session.GoalSource = value; }

    /// <summary>The level's kill goal now.</summary>
    public static int ZombiesGoal => GoalSource?.Invoke() ?? 0;

    /// <summary>The level ended on this client: won or lost.</summary>
    public bool Finished => !finishOnce;

    /// <summary>Whether the finish was a win (meaningful once <see cref="Finished"/>).</summary>
    public bool Won { get; private set; }

    /// <summary>The "currentLocationResult" this HUD stored at the finish (null before).</summary>
    public int? ResultStored { get; private set; }

    /// <summary>Raised on this client when its HUD finished the level (won or lost).</summary>
    public static event Action<HUDProcessing>? LevelFinished;

    void CheckFinish()
    {
        if (!finishOnce) return;
        if (f_health <= 0f && f_max_health > 0f)
        {
            Log.Info("Died!");
            Finish(false, -1);
        }
        else if (ZombiesGoal > 0 && i_frags >= ZombiesGoal)
        {
            int players = Network.InRoom ? Network.PlayerList.Length : 1;
            int result = players > 0 ? i_frags / players : 0;
            Log.Info($"Level finished: {i_frags} frags, result {result}");
            Finish(true, result);
        }
    }

    void Finish(bool won, int result)
    {
        Prefs.SetInt("currentLocationResult", result);
        ResultStored = result;
        Won = won;
        RememberOutcome(won, result);
        finishOnce = false;
        if (pause) PauseGame();
        if (objectiveHolding) CloseObjectives();
        CloseSettings();
        CloseHelp();
        SetDeadzoneAlarm(false, 0);
        SetProximityAlarm(false);
        finishMenu?.SetActive(won);
        failMenu?.SetActive(!won);
        if (won && finishResult != null)
            finishResult.Content = "FRAGS " + i_frags.ToString(CultureInfo.InvariantCulture) + "   REWARD " + result.ToString(CultureInfo.InvariantCulture);
        StartRoutine(PlayFinishSound(won));
        LevelFinished?.Invoke(this);
    }

    /// <summary>Stops the music, plays a win or fail clip, waits for it and goes back to the menu.</summary>
    IEnumerator PlayFinishSound(bool isWin)
    {
        MusicPlayer.stopTrigger = true;
        yield return Wait.Realtime(0.25f);
        var clips = isWin ? winSounds : failSounds;
        soundLength = 0f;
        var source = HudAudio();
        if (clips.Count > 0 && source != null)
        {
            var clip = clips[Rng.Range(0, Math.Min(2, clips.Count))];
            if (clip != null)
            {
                Corvel.SoundManager.AdjustSound(source);
                source.Stop();
                source.Clip = clip;
                source.Play();
                soundLength = clip.Length;
            }
        }
        while (soundLength > 0f)
        {
            yield return Wait.Realtime(0.25f);
            soundLength -= 0.25f;
        }
        yield return Wait.Realtime(0.25f);
        loadMainMenu();
    }

    /// <summary>The finish and fail windows' button: skips the rest of the finish sound.</summary>
    public void ForceFinish() => soundLength = 0f;

    /// <summary>Leaves the room and loads the menu scene the menu recorded when it last started.</summary>
    public void loadMainMenu()
    {
        SetPointerWanted(false);
        Clock.TimeScale = 1f;
        Network.LeaveRoom();
        var op = Scenes.LoadAsync(MainMenu.sceneName);
        if (op.Failed) Log.Error($"HUD: menu scene \"{MainMenu.sceneName}\" does not exist");
    }
}
