using Corvel;
using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Combat;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

namespace Hordefall.Game.Hud;

public partial class HUDProcessing
{
    /// <summary>Time scale while the objective window holds the level at its start.</summary>
    public const float ObjectiveTimeScale = 0.001f;

    /// <summary>Time scale while paused.</summary>
    public const float PauseTimeScale = 0.00001f;

    /// <summary>Name of the objective window's close button (scripted runs press it by name).</summary>
    public const string ObjectiveCloseName = "ObjectiveClose";

    public SceneObject? pauseMenu, finishMenu, failMenu, startMenu, helpMenu, settingsMenu;

    /// <summary>Asks before leaving the level (Backspace, the pause menu's LEAVE LEVEL).</summary>
    public SceneObject? leaveMenu;
    public Slider? sensX, sensY;
    public Toggle? invertY;
    /// <summary>The automatic fire of the input in use (the aim pulls the trigger by itself).</summary>
    public Toggle? autoFire;

    /// <summary>The touch controls and the gauges that can be moved out of them.</summary>
    public RectTransform? mobControlsContainer, mobGauges;

    /// <summary>The pause menu is shown.</summary>
    public bool pause;

    /// <summary>The objective window holds the level (time at 0.001) until it is closed.</summary>
    public bool objectiveHolding { get; private set; }

    /// <summary>Whether the level has an objective row (else no window is shown at the start).</summary>
    public bool hasObjective { get; private set; }

    /// <summary>Raised when the local HUD starts or stops wanting the pointer free (a window opened or the last one closed).</summary>
    public static event Action<bool>? PointerWantedChanged;

    /// <summary>A window of the local HUD is open, so the pointer must stay free and visible.</summary>
    public static bool PointerWanted { get => LevelState.Hud.pointerWanted; private set => LevelState.Hud.pointerWanted = value; }

    /// <summary>Shows the level's objective and the expected zombies, holding the level until it is closed.</summary>
    public void ShowObjective()
    {
        var key = Constants.LevelKey();
        hasObjective = Constants.TryGetObjective(key, out var text);
        if (!hasObjective)
        {
            Log.Info($"HUD: level \"{key}\" has no objective; no objective window");
            return;
        }
        if (missionObjectives != null)
            missionObjectives.Content = ForInput(text, UsesTouch) + "\n\nExpected number of zombies: ~ " + ZombiesGoal.ToString(CultureInfo.InvariantCulture);
        startMenu?.SetActive(true);
        Clock.TimeScale = ObjectiveTimeScale;
        objectiveHolding = true;
    }

    /// <summary>
    /// A briefing's wording for the input in use: the level texts speak to a touch screen ("TAP"); at
    /// the desk the player clicks the window's button or presses Enter.
    /// </summary>
    public static string ForInput(string text, bool touch)
    {
        if (touch) return text;
        return text.Replace("TAP THIS WINDOW TO BEGIN", "CLICK START MISSION OR PRESS ENTER TO BEGIN", StringComparison.Ordinal);
    }

    /// <summary>The objective window's close button: time runs again.</summary>
    public void CloseObjectives()
    {
        Clock.TimeScale = 1f;
        objectiveHolding = false;
        startMenu?.SetActive(false);
    }

    /// <summary>
    /// Hides the objective window 10 s of game time into the level. Should the window still be
    /// holding the level then, it is closed properly, so time never stays frozen behind a hidden window.
    /// </summary>
    public void CloseStartMenu()
    {
        if (objectiveHolding)
        {
            CloseObjectives();
            return;
        }
        startMenu?.SetActive(false);
    }

    // One window at a time: help, settings and the leave question each take the pause menu's place
    // while they are open and give it back when they close (it never shows through them).

    public void OpenHelp()
    {
        CloseSettings();
        helpMenu?.SetActive(true);
        pauseMenu?.SetActive(false);
    }

    public void CloseHelp()
    {
        if (helpMenu == null || !helpMenu.ActiveSelf) return;
        helpMenu.SetActive(false);
        pauseMenu?.SetActive(pause && !IsShown(leaveMenu));
    }

    /// <summary>F1: the help window on or off (the settings window closes).</summary>
    public void ToggleHelp()
    {
        if (helpMenu == null) return;
        if (helpMenu.ActiveSelf) CloseHelp();
        else OpenHelp();
    }

    bool leavePaused;

    /// <summary>Backspace and LEAVE LEVEL: asks first (leaving gives no reward), holding the level like the pause.</summary>
    public void AskToLeave()
    {
        if (leaveMenu == null) { ExitToMainMenu(); return; }
        if (leaveMenu.ActiveSelf || leaving) return;
        CloseSettings();
        CloseHelp();
        leavePaused = !pause;
        if (!pause) TogglePause();
        pauseMenu?.SetActive(false);
        leaveMenu.SetActive(true);
    }

    /// <summary>STAY (or Escape): back to where the question came from, the level or the pause menu.</summary>
    public void CancelLeave()
    {
        if (leaveMenu == null || !leaveMenu.ActiveSelf) return;
        leaveMenu.SetActive(false);
        if (leavePaused && pause) TogglePause();
        else pauseMenu?.SetActive(pause);
    }

    /// <summary>F2: the settings window on or off; while it is open the pointer is free and the guns hold.</summary>
    public void ToggleSettings()
    {
        if (settingsMenu == null) return;
        if (settingsMenu.ActiveSelf)
        {
            CloseSettings();
            return;
        }
        if (IsShown(leaveMenu)) return;
        if (startMenu != null && startMenu.ActiveSelf) CloseObjectives();
        helpMenu?.SetActive(false);
        settingsMenu.SetActive(true);
        pauseMenu?.SetActive(false);
        refreshSettingsWindow();
        GunShootingBase.forbidShoot = true;
    }

    public void CloseSettings()
    {
        if (settingsMenu == null || !settingsMenu.ActiveSelf) return;
        settingsMenu.SetActive(false);
        GunShootingBase.forbidShoot = false;
        pauseMenu?.SetActive(pause && !IsShown(leaveMenu));
    }

    /// <summary>
    /// The pause button: the pause menu on or off, time nearly stopped while paused; pausing asks the
    /// advertising service for a "PauseZone" interstitial (Escape pauses without one).
    /// </summary>
    public void PauseGame()
    {
        TogglePause();
        if (pause) AdvertisementManager.ShowInterstitial(0, null, InterstitialKind.PauseZone);
    }

    void TogglePause()
    {
        pause = !pause;
        if (pause) MessageManager.main.PostNotification(AnalyticsManager.TrackScreenID, this, new Dictionary<string, object?> { ["screenName"] = "Pause" });
        Clock.TimeScale = pause ? PauseTimeScale : (objectiveHolding ? ObjectiveTimeScale : 1f);
        // Pausing or resuming closes whatever window was up: the pause menu alone shows, or none.
        bool wasSettings = IsShown(settingsMenu);
        if (wasSettings) { settingsMenu!.SetActive(false); GunShootingBase.forbidShoot = false; }
        helpMenu?.SetActive(false);
        if (!pause) leaveMenu?.SetActive(false);
        pauseMenu?.SetActive(pause);
    }

    /// <summary>Fills the settings window from the store (its change notices then reach the look settings).</summary>
    public void refreshSettingsWindow()
    {
        if (sensX != null) sensX.Value = Prefs.GetFloat("SensX", 2f);
        if (sensY != null) sensY.Value = Prefs.GetFloat("SensY", 2f);
        if (invertY != null) invertY.IsOn = Prefs.GetFloat("InvertY", -1f) > 0f;
        // Shown, not set: the character reads the setting of its own input when it starts.
        autoFire?.SetIsOnWithoutNotify(AutoFireSetting.Get(UsesTouch));
    }

    bool UsesTouch => (zInput != null && zInput.isTouch) || Input.TouchMode;

    public void setDefaultSettings()
    {
        Prefs.SetFloat("SensX", 2f);
        Prefs.SetFloat("SensY", 2f);
        Prefs.SetFloat("InvertY", -1f);
        refreshSettingsWindow();
        if (autoFire != null) autoFire.IsOn = UsesTouch;
    }

    /// <summary>Moves the gauges out of the touch controls and hides the controls.</summary>
    public void HideMobileControls()
    {
        if (mobGauges != null)
        {
            mobGauges.Transform.SetParent(Transform, false);
            mobGauges.AnchoredPosition = new System.Numerics.Vector2(-20f, 0f);
        }
        mobControlsContainer?.SceneObject.SetActive(false);
    }

    /// <summary>Leaves the level with no result (Backspace, the pause menu's exit).</summary>
    public void ExitToMainMenu()
    {
        if (leaving) return;
        leaving = true;
        finishOnce = false;
        SetPointerWanted(false);
        if (playerSpawner != null) playerSpawner.ExitToMainMenu(0);
        else
        {
            Prefs.SetInt("currentLocationResult", 0);
            loadMainMenu();
        }
    }

    bool leaving;

    void ReadKeys()
    {
        if (!finishOnce) return;   // the finish or fail window is up; the menu comes by itself
        if (Input.GetKeyDown(Key.F1)) ToggleHelp();
        if (Input.GetKeyDown(Key.F2)) ToggleSettings();
        bool enter = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter);
        if (IsShown(leaveMenu))
        {
            // The question takes Escape (stay) and Enter (leave); nothing else acts under it.
            if (Input.GetKeyDown(Key.Escape)) CancelLeave();
            else if (enter) ExitToMainMenu();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            // Escape closes an open help or settings window before it pauses.
            if (settingsMenu is { ActiveSelf: true }) CloseSettings();
            else if (helpMenu is { ActiveSelf: true }) CloseHelp();
            else TogglePause();
        }
        if (startMenu is { ActiveSelf: true } && !pause && (enter || Input.GetKeyDown(Key.Space)))
            CloseObjectives();
        if (Input.GetKeyDown(Key.Backspace)) AskToLeave();
    }

    /// <summary>True while any of this HUD's windows is shown.</summary>
    public bool AnyWindowOpen =>
        IsShown(startMenu) || IsShown(pauseMenu) || IsShown(settingsMenu) || IsShown(helpMenu) || IsShown(finishMenu) || IsShown(failMenu) || IsShown(leaveMenu);

    static bool IsShown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    void UpdateWindowsPointer() => SetPointerWanted(AnyWindowOpen);

    /// <summary>
    /// The windows free the pointer while any of them is open (gameplay's capture returns when the
    /// last one closes).
    /// </summary>
    void SetPointerWanted(bool wanted)
    {
        if (PointerWanted == wanted && pointerFreed == wanted) return;
        PointerWanted = wanted;
        pointerFreed = wanted;
        if (wanted) PointerCapture.Free(this);
        else PointerCapture.Return(this);
        PointerWantedChanged?.Invoke(wanted);
    }

    bool pointerFreed;
}
