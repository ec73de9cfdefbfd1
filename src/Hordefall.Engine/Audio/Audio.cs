using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Audio;

/// <summary>
/// Host-wide audio: the listener volume, positioned one-shots, and the bookkeeping that moves every
/// sounding source on once a frame (whether or not an audio device is open).
/// </summary>
public static class Audio
{
    static readonly List<AudioSource> Sounding = new();
    static float masterVolume = 1f;
    static bool muted;
    static int lastTickFrame = -1;
    static GameHost? lastTickHost;

    static Audio() => Scenes.Loaded += scene => { if (Sounding.Count > 0) scene.GetOrAddSystem<AudioTicker>(); };

    /// <summary>The device mixer, or null when running silent.</summary>
    internal static AudioMixer? Mixer { get; set; }

    /// <summary>True when sound reaches a device (false headless or without a sound card).</summary>
    public static bool HasDevice => Mixer != null;

    /// <summary>The listener's volume, 0 to 1, over everything.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; ApplyMaster(); }
    }

    static float musicVolume = 1f, effectsVolume = 1f;

    /// <summary>Volume of the sources in the music group, 0 to 1.</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Volume of every other source (sound effects, voices, the interface), 0 to 1.</summary>
    public static float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    internal static float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? musicVolume : effectsVolume;

    /// <summary>Silences everything without stopping anything.</summary>
    public static bool Muted
    {
        get => muted;
        set { muted = value; ApplyMaster(); }
    }

    internal static void ApplyMaster()
    {
        if (Mixer != null) Mixer.Master = muted ? 0f : masterVolume;
    }

    static float worldPitch = 1f;

    /// <summary>
    /// A factor on the pitch of every positioned sound (sources with any 3D blend): below 1 the world
    /// sounds slow and deep, as when game time runs slow; flat sounds (music, the interface) keep theirs.
    /// </summary>
    public static float WorldPitch
    {
        get => worldPitch;
        set => worldPitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 3f) : 1f;
    }

    /// <summary>Sources playing anything right now.</summary>
    public static int SoundingSources => Sounding.Count;

    /// <summary>
    /// Plays the clip once at a point in the world, fully 3D, on a temporary object named
    /// "One shot audio" that removes itself when the clip ends. Returns that source (null without a clip).
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Volume = volume;
            s.SpatialBlend = 1f;
            s.MinDistance = 2f;
            s.MaxDistance = 100f;
            s.destroyObjectWhenDone = true;
        });
        source.Play();
        return source;
    }

    internal static void Track(AudioSource source)
    {
        if (source.registered) return;
        source.registered = true;
        Sounding.Add(source);
        source.Scene?.GetOrAddSystem<AudioTicker>();
        Scenes.Active.GetOrAddSystem<AudioTicker>();
    }

    /// <summary>Once a frame: advances every sounding source by the frame's real time and steers the mixer.</summary>
    internal static void Tick()
    {
        var host = GameHost.Current;
        if (Clock.FrameCount == lastTickFrame && host == lastTickHost) return;
        lastTickFrame = Clock.FrameCount;
        lastTickHost = host;
        float dt = Clock.UnscaledDeltaTime;
        var mixer = Mixer;
        for (int i = Sounding.Count - 1; i >= 0; i--)
        {
            var s = Sounding[i];
            bool alive = !s.IsDestroyed && s.SceneObject.IsAlive;
            if (alive && s.Advance(dt))
            {
                s.Push(mixer);
                continue;
            }
            if (!alive) s.Stop();
            s.registered = false;
            Sounding.RemoveAt(i);
            if (s.destroyObjectWhenDone && s.SceneObject.IsAlive) SceneObject.Destroy(s.SceneObject);
        }
    }

    /// <summary>Stops and forgets every sounding source (host shutdown).</summary>
    internal static void StopAll()
    {
        foreach (var s in Sounding.ToArray())
        {
            s.Stop();
            s.registered = false;
        }
        Sounding.Clear();
        Mixer?.StopAll();
    }
}

/// <summary>Moves sources on in scenes of hosts that run without the audio module (plain tests).</summary>
internal sealed class AudioTicker : SceneSystem
{
    protected internal override void LateStep(float dt) => Audio.Tick();
}

/// <summary>Which volume setting a source follows.</summary>
public enum AudioGroup { Effects, Music }
