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
