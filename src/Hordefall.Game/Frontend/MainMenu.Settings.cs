using System.Globalization;
using Corvel;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Player;
using Screen = Hordefall.Engine.Input.Screen;

namespace Hordefall.Game.Frontend;

/// <summary>The settings window: resolution, shadows, the frame counter, music and sounds, and on the desktop the look, fullscreen and the key list.</summary>
public partial class MainMenu
{
    /// <summary>The render factor of each resolution toggle, in order.</summary>
    public static readonly float[] ResolutionFactors = [1f, 0.75f, 0.5f];

    /// <summary>Store key of the desktop's fullscreen switch (1 fullscreen, 0 windowed).</summary>
    public const string FullScreenKey = "fullScreen";

    public Slider? sensX;
    public Slider? sensY;
    public Toggle? invertY;
    public Toggle? fullScreen;

    /// <summary>Automatic fire for the input in use (on by default with the touch controls, off with a mouse).</summary>
    public Toggle? autoFire;

    /// <summary>"Share usage data": off by default; the local event log is kept either way.</summary>
    public Toggle? shareUsage;

    /// <summary>Settings of the desktop that apply when the menu wakes.</summary>
    static void ApplyDesktopSettings()
    {
        if (Prefs.HasKey(FullScreenKey)) Screen.FullScreen = Prefs.GetInt(FullScreenKey, 0) > 0;
    }

    public void OpenSettings(bool state)
    {
        if (state)
        {
            // Set without notifying: the toggles show the settings, they do not change them.
            foreach (var t in resolSettings) t?.SetIsOnWithoutNotify(false);
            int index = resolGain > 0.75f ? 0 : resolGain > 0.5f ? 1 : 2;
            Log.Info(index switch { 0 => "resolGain = 1f", 1 => "resolGain = 0.75f", _ => "resolGain = 0.5f" });
            if (index < resolSettings.Count) resolSettings[index]?.SetIsOnWithoutNotify(true);
            restartButton?.SetActive(false);
            rtShadows?.SetIsOnWithoutNotify(Prefs.GetInt("RTShadows", 0) > 0);
            showFPS?.SetIsOnWithoutNotify(Prefs.GetInt("showFPS", 0) > 0);
            musicToggle?.SetIsOnWithoutNotify(SoundManager.getMusicON());
            soundToggle?.SetIsOnWithoutNotify(SoundManager.GetSoundON());
            sensX?.SetValueWithoutNotify(Prefs.GetFloat("SensX", 2f));
            sensY?.SetValueWithoutNotify(Prefs.GetFloat("SensY", 2f));
            invertY?.SetIsOnWithoutNotify(Prefs.GetFloat("InvertY", -1f) > 0f);
            fullScreen?.SetIsOnWithoutNotify(Screen.FullScreen);
            shareUsage?.SetIsOnWithoutNotify(TelemetryAnalyticsController.ShareUsageData);
            autoFire?.SetIsOnWithoutNotify(AutoFireSetting.Get(Hordefall.Engine.Input.Input.TouchMode));
        }
        SettingsWindow?.SetActive(state);
        if (state) ScreenOpened?.Invoke(SettingsWindow);
    }

    /// <summary>Stores the render factor and applies it at once.</summary>
    public void GraphicSetting(float gain)
    {
        Log.Info("Settings resolGain: " + gain.ToString(CultureInfo.InvariantCulture));
        Prefs.SetFloat("resolGain", gain);
        resolGain = gain;
        ApplyResolution(gain);
    }

    public void SetRTShadows(bool state)
    {
        Prefs.SetInt("RTShadows", state ? 1 : 0);
        var light = sun != null ? sun : Light.Sun;
        if (light != null) light.Shadows = state ? LightShadows.Hard : LightShadows.None;
    }

    public void SetShowFPS(bool state)
    {
        Prefs.SetInt("showFPS", state ? 1 : 0);
        foreach (var counter in Scene?.FindComponents<fpsCounter>(includeInactive: true) ?? [])
        {
            counter.Enabled = state;
            if (state) counter.Restart();
        }
    }

    public void SetMusic(bool state) => SoundManager.SetMusicON(state);

    public void SetSound(bool state) => SoundManager.SetSoundON(state);

    public void SetSensX(float value) => Prefs.SetFloat("SensX", value);

    public void SetSensY(float value) => Prefs.SetFloat("SensY", value);

    public void SetInvertY(bool inverted) => Prefs.SetFloat("InvertY", inverted ? 1f : -1f);

    /// <summary>Stores the automatic-fire choice of the input in use; the next level starts with it.</summary>
    public void SetAutoFire(bool state) => AutoFireSetting.Set(Hordefall.Engine.Input.Input.TouchMode, state);

    public void SetFullScreen(bool state)
    {
        Prefs.SetInt(FullScreenKey, state ? 1 : 0);
        Screen.FullScreen = state;
    }

    /// <summary>Connects the desktop's own settings controls (the scene builder calls it once).</summary>
    public void ConnectDesktopSettings()
    {
        sensX?.OnValueChanged.AddListener(SetSensX);
        sensY?.OnValueChanged.AddListener(SetSensY);
        invertY?.OnValueChanged.AddListener(SetInvertY);
        fullScreen?.OnValueChanged.AddListener(SetFullScreen);
        shareUsage?.OnValueChanged.AddListener(on => TelemetryAnalyticsController.ShareUsageData = on);
        autoFire?.OnValueChanged.AddListener(SetAutoFire);
        for (int i = 0; i < resolSettings.Count && i < ResolutionFactors.Length; i++)
        {
            float gain = ResolutionFactors[i];
            resolSettings[i]?.OnValueChanged.AddListener(on => { if (on) GraphicSetting(gain); });
        }
    }
}
