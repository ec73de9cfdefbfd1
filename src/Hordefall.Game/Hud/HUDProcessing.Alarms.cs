using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Hud;

public partial class HUDProcessing
{
    /// <summary>The "near the limit" warning text.</summary>
    public Text? proximityAlarm;

    /// <summary>The restricted-area countdown text.</summary>
    public Text? deadzoneAlarm;

    public AudioClip? deadzoneSound;

    /// <summary>The HUD's own 2D sound source (made on first use when the scene gives none).</summary>
    public AudioSource? hudAudio;

    /// <summary>Shows or hides the proximity warning.</summary>
    public void SetProximityAlarm(bool state)
    {
        if (proximityAlarm != null) proximityAlarm.SceneObject.SetActive(state);
    }

    /// <summary>
    /// The restricted-area alarm: called once a second while the player is in a dead zone with the
    /// seconds left, and with false when he leaves it. The sound starts only when the alarm appears.
    /// </summary>
    public void SetDeadzoneAlarm(bool state, int secondsToDie)
    {
        var source = HudAudio();
        if (!state) source?.Stop();
        bool shown = deadzoneAlarm != null && deadzoneAlarm.SceneObject.ActiveSelf;
        if (state && !shown)
        {
            if (source != null && deadzoneSound != null)
            {
                SoundManager.AdjustSound(source);
                source.Clip = deadzoneSound;
                source.Play();
            }
            SetProximityAlarm(false);
        }
        if (deadzoneAlarm != null)
        {
            deadzoneAlarm.SceneObject.SetActive(state);
            deadzoneAlarm.Content = "RESTRICTED AREA!\n" + secondsToDie.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    AudioSource? HudAudio()
    {
        if (hudAudio == null && !IsDestroyed)
        {
            hudAudio = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
            hudAudio.SpatialBlend = 0f;
        }
        return hudAudio;
    }
}
