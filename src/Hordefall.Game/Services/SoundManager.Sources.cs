using Hordefall.Engine.Audio;

namespace Corvel;

public static partial class SoundManager
{
    /// <summary>Mutes the source while sounds are off and unmutes it while they are on; a missing source is ignored.</summary>
    public static void AdjustSound(AudioSource? source)
    {
        if (source != null) source.Mute = !GetSoundON();
    }

    /// <summary>The same with the music switch (the scene music).</summary>
    public static void AdjustMusic(AudioSource? source)
    {
        if (source != null) source.Mute = !getMusicON();
    }
}
