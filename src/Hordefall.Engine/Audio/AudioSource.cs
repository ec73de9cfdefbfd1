using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Audio;

/// <summary>
/// Plays clips from its object. One main clip (<see cref="Play"/>, <see cref="IsPlaying"/>,
/// <see cref="Time"/>) and any number of overlapping one-shots. Playback runs in real time, at the
/// source's pitch, whatever the game's time scale, and is tracked the same way with or without an
/// audio device, so game logic sees identical timing in a silent or headless run.
/// </summary>
public sealed partial class AudioSource : Component
{
    struct OneShot
    {
        public AudioClip Clip;
        public float Time;
        public float VolumeScale;
        public int StartedFrame;
        public VoiceHandle Voice;
    }

    float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;
    float time;
    bool playing, paused;
    int startedFrame = -1;
    VoiceHandle voice;
    AudioClip? playingClip;
    readonly List<OneShot> oneShots = new();
    internal bool registered;
    internal bool destroyObjectWhenDone;
    float delayLeft = -1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Playback speed and pitch factor (0.01 to 3; negative values play forward at their size).</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? value : 1f; }

    public bool Loop { get; set; }

    /// <summary>Silenced but still playing (the sound switches use it).</summary>
    public bool Mute { get; set; }

    /// <summary>The volume setting it follows (music or effects).</summary>
    public AudioGroup Group { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = 2D (full volume, centred), 1 = fully 3D (distance attenuation and pan from the listener).</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Within this distance a 3D source plays at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f; }

    /// <summary>Beyond this distance a 3D source is silent (it fades out over the last quarter).</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = float.IsFinite(value) ? Math.Max(minDistance + 0.01f, value) : 500f; }

    /// <summary>True while the main clip plays (not while paused, not for one-shots).</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>Position in the main clip, in seconds.</summary>
    public float Time
    {
        get => playing ? time : 0f;
        set
        {
            var clip = playingClip ?? Clip;
            if (clip == null) return;
            time = float.IsFinite(value) ? Math.Clamp(value, 0f, Math.Max(0f, clip.Length - 1e-4f)) : 0f;
            Audio.Mixer?.Seek(voice, time);
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    internal float EffectivePitch => Math.Clamp(MathF.Abs(pitch) * (spatialBlend > 0f ? Audio.WorldPitch : 1f), 0.01f, 3f);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Plays the main clip from the start (restarting it if it plays).</summary>
    public void Play()
    {
        var clip = Clip;
        delayLeft = -1f;
        StopMain();
        if (clip == null || !CanPlay()) return;
        playing = true;
        playingClip = clip;
        paused = false;
        time = 0f;
        startedFrame = Clock.FrameCount;
        var mixer = Audio.Mixer;
        if (mixer != null)
        {
            Gains(out float l, out float r);
            voice = mixer.Play(clip, 0f, Loop, EffectivePitch, l, r);
        }
        Audio.Track(this);
    }

    /// <summary>
    /// Plays the main clip after a delay in real seconds (the clip as set when the delay ends). A later
    /// Play, PlayDelayed or Stop replaces the pending start.
    /// </summary>
    public void PlayDelayed(float delay)
    {
        if (!float.IsFinite(delay) || delay <= 0f) { Play(); return; }
        if (!CanPlay()) return;
        StopMain();
        delayLeft = delay;
        Audio.Track(this);
    }

    /// <summary>True while a delayed start is pending.</summary>
    public bool IsPlayPending => delayLeft >= 0f;

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        delayLeft = -1f;
        StopMain();
        var mixer = Audio.Mixer;
        foreach (var s in oneShots) mixer?.Stop(s.Voice);
        oneShots.Clear();
    }

    void StopMain()
    {
        Audio.Mixer?.Stop(voice);
        voice = default;
        playing = false;
        playingClip = null;
        paused = false;
        time = 0f;
    }

    public void Pause()
    {
        if (!playing) return;
        paused = true;
        Audio.Mixer?.Steer(voice, EffectivePitch, 0, 0, true);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        Push(Audio.Mixer);
    }

    /// <summary>Plays the clip once over whatever plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Frames == 0 || !CanPlay()) return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var shot = new OneShot { Clip = clip, VolumeScale = scale, StartedFrame = Clock.FrameCount };
        var mixer = Audio.Mixer;
        if (mixer != null)
        {
            Gains(out float l, out float r);
            shot.Voice = mixer.Play(clip, 0f, false, EffectivePitch, l * scale, r * scale);
        }
        oneShots.Add(shot);
        Audio.Track(this);
    }

    bool CanPlay()
    {
        if (IsDestroyed) return false;
        if (Enabled && SceneObject.ActiveInHierarchy) return true;
        Log.OnceFor("audio.disabled." + SceneObject.Transform.Path, LogLevel.Warning, $"Cannot play a disabled audio source on \"{SceneObject.Transform.Path}\".");
        return false;
    }

    /// <summary>True while the main clip or any one-shot sounds.</summary>
    internal bool IsBusy => playing || oneShots.Count > 0 || delayLeft >= 0f;

    /// <summary>Moves playback on by a frame of real time; false once nothing sounds any more.</summary>
    internal bool Advance(float dt)
    {
        float step = dt * EffectivePitch;
        if (delayLeft >= 0f)
        {
            delayLeft -= dt;
            if (delayLeft < 0f) Play();
        }
        if (playing && !paused && startedFrame != Clock.FrameCount && playingClip != null)
        {
            time += step;
            float length = playingClip.Length;
            if (time >= length)
            {
                if (Loop && length > 0f) time %= length;
                else StopMain();
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            if (s.StartedFrame == Clock.FrameCount) continue;
            s.Time += step;
            if (s.Time >= s.Clip.Length)
            {
                Audio.Mixer?.Stop(s.Voice);
                oneShots.RemoveAt(i);
            }
            else oneShots[i] = s;
        }
        return IsBusy;
    }

    /// <summary>Hands the current volume, pan and pitch to the mixer.</summary>
    internal void Push(AudioMixer? mixer)
    {
        if (mixer == null) return;
        Gains(out float l, out float r);
        float p = EffectivePitch;
        if (playing) mixer.Steer(voice, p, l, r, paused, Loop);
        foreach (var s in oneShots) mixer.Steer(s.Voice, p, l * s.VolumeScale, r * s.VolumeScale, false);
    }

    /// <summary>Left and right gain from volume, mute, distance and side of the listener.</summary>
    internal void Gains(out float left, out float right)
    {
        float gain = Mute ? 0f : volume * Audio.GroupVolume(Group);
        float pan = 0f;
        if (spatialBlend > 0f && AudioListener.Current is { } ear)
        {
            Vector3 offset = Transform.Position - ear.Position;
            float distance = offset.Length();
            float attenuation = Attenuation(distance, minDistance, maxDistance);
            float side = distance > 1e-4f ? Vector3.Dot(offset / distance, ear.Right) : 0f;
            gain *= 1f + (attenuation - 1f) * spatialBlend;
            pan = side * spatialBlend * 0.8f;
        }
        left = gain * Math.Min(1f, 1f - pan);
        right = gain * Math.Min(1f, 1f + pan);
    }

    /// <summary>Inverse-distance roll-off from the minimum distance, fading to silence over the last quarter before the maximum.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        float inverse = minDistance / distance;
        float fadeStart = maxDistance - 0.25f * (maxDistance - minDistance);
        float fade = distance <= fadeStart ? 1f : (maxDistance - distance) / (maxDistance - fadeStart);
        return inverse * fade;
    }
}
