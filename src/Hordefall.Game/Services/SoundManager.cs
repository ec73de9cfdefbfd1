using Hordefall.Engine.Store;

namespace Corvel;

/// <summary>
/// The class-wide sound switches. Every component that sets up or plays a sound asks them; they read
/// the store on every call, so a change applies at the next call.
/// </summary>
public static partial class SoundManager
{
    public static bool GetSoundON() => Prefs.GetBool("soundsON", true);

    public static bool getMusicON() => Prefs.GetBool("musicON", true);

    public static void SetSoundON(bool state) => Prefs.SetBool("soundsON", state);

    public static void SetMusicON(bool state) => Prefs.SetBool("musicON", state);

    /// <summary>The volume for a one-shot sound at a position: as given when sounds are on, else 0.</summary>
    public static float AdjustVolume(float volume) => GetSoundON() ? volume : 0f;
}

/// <summary>The volumes beside the switches: music and effects, 0 to 100, kept in the store.</summary>
public static partial class SoundManager
{
    public const string MusicVolumeKey = "musicVolume";
    public const string SoundVolumeKey = "soundVolume";

    public static int GetMusicVolume() => Math.Clamp(Prefs.GetInt(MusicVolumeKey, 100), 0, 100);

    public static int GetSoundVolume() => Math.Clamp(Prefs.GetInt(SoundVolumeKey, 100), 0, 100);

    public static void SetMusicVolume(int volume)
    {
        Prefs.SetInt(MusicVolumeKey, Math.Clamp(volume, 0, 100));
        ApplyVolumes();
    }

    public static void SetSoundVolume(int volume)
    {
        Prefs.SetInt(SoundVolumeKey, Math.Clamp(volume, 0, 100));
        ApplyVolumes();
    }

    /// <summary>Gives the stored volumes to the audio (the switches still mute on top of them).</summary>
    public static void ApplyVolumes()
    {
        Hordefall.Engine.Audio.Audio.MusicVolume = GetMusicVolume() / 100f;
        Hordefall.Engine.Audio.Audio.EffectsVolume = GetSoundVolume() / 100f;
    }
}
