using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Effects;

/// <summary>
/// Plays one of its impact sounds when its object hits something faster than 2 units a second and
/// the last one has ended; entry 0 is the clip just played, so the same clip never sounds twice in a row.
/// </summary>
public sealed class ImpactAudio : Component
{
    public const float MinSpeed = 2f;
    public AudioSource? myaudio;
    public List<AudioClip> impactSounds = new();
    /// <summary>Sound bank names that fill <see cref="impactSounds"/> when it is empty.</summary>
    public string[] impactSoundNames = [];
    /// <summary>Without a source on the object, make a quiet 3D one at the first knock (loose pieces carry none until then).</summary>
    public bool ownSource;

    /// <summary>Clips played so far (tests count them).</summary>
    public int Played { get; private set; }

    protected override void Start()
    {
        myaudio ??= GetComponent<AudioSource>();
        RandomClips.Fill(impactSounds, impactSoundNames);
        SoundManager.AdjustSound(myaudio);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (myaudio == null && ownSource && collision.RelativeVelocity.Length() > MinSpeed)
            myaudio = SceneObject.AddComponent<AudioSource>(a => { a.SpatialBlend = 1f; a.MinDistance = 2f; a.MaxDistance = 40f; a.Volume = 0.7f; });
        if (myaudio == null || myaudio.IsPlaying || collision.RelativeVelocity.Length() <= MinSpeed) return;
        if (RandomClips.PlayNext(myaudio, impactSounds, Name)) Played++;
    }
}

// The scene data names this component in lower case.
#pragma warning disable CS8981
/// <summary>Sounds once, with one of its clips at random, when its object appears.</summary>
public sealed class playrandomsound : Component
{
    public AudioSource? myaudio;
    public List<AudioClip> Sounds = new();
    public string[] soundNames = [];

    protected override void Start()
    {
        myaudio ??= GetComponent<AudioSource>();
        RandomClips.Fill(Sounds, soundNames);
        if (myaudio != null) RandomClips.PlayNext(myaudio, Sounds, Name);
    }
}

#pragma warning restore CS8981

/// <summary>The shared draw of the two random-sound components.</summary>
static class RandomClips
{
    public static void Fill(List<AudioClip> clips, string[] names)
    {
        if (clips.Count > 0) return;
        foreach (var n in names)
            if (SoundBank.Get(n) is { } c) clips.Add(c);
    }

    /// <summary>Draws a clip other than entry 0, plays it with a slight pitch change, and puts it at entry 0.</summary>
    public static bool PlayNext(AudioSource source, List<AudioClip> clips, string owner)
    {
        if (clips.Count < 2)
        {
            Log.OnceFor("RandomClips." + owner, LogLevel.Warning, $"\"{owner}\" has {clips.Count} sounds (needs two or more); it plays none.");
            return false;
        }
        int n = Rng.Range(1, clips.Count);
        var clip = clips[n];
        source.Clip = clip;
        source.Pitch = 0.9f + 0.1f * Rng.Range(0f, 1f);
        SoundManager.AdjustSound(source);
        source.Play();
        clips[n] = clips[0];
        clips[0] = clip;
        return true;
    }
}
