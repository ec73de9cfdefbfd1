using System.Collections;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The scene's music: a random track, looping, 2D, under the music switch; the level's end fades it.
/// </summary>
public sealed class MusicPlayer : Component
{
    public List<AudioClip> musics = new();
    public int lastRnd;

    /// <summary>The music source of the latest music player (the logo's pulse reads it).</summary>
    public static AudioSource? musicSource { get => LevelState.Scene.musicSource; set => LevelState.Scene.musicSource = value; }

    /// <summary>Set to fade the music out once (the level's finish).</summary>
    public static bool stopTrigger { get => LevelState.Scene.stopTrigger; set => LevelState.Scene.stopTrigger = value; }

    protected override void Start()
    {
        var source = AddComponent<AudioSource>();
        musicSource = source;
        if (musics.Count > 0) source.Clip = musics[Rng.Range(0, musics.Count)];
        source.Loop = true;
        source.SpatialBlend = 0f;
        source.Group = AudioGroup.Music;
        source.Volume = 1f;
        SoundManager.AdjustMusic(source);
        source.Play();
    }

    protected override void Update()
    {
        var source = musicSource;
        if (source == null || source.IsDestroyed) return;
        if (Input.GetKeyDown(Key.Equals)) source.Volume += 0.1f;
        if (Input.GetKeyDown(Key.Minus)) source.Volume -= 0.1f;
        if (musics.Count > 0 && Input.GetKeyDown(Key.M))
        {
            lastRnd = lastRnd + 1 >= musics.Count ? 0 : lastRnd + 1;
            PlayTrack(source, lastRnd);
        }
        if (musics.Count > 0 && Input.GetKeyDown(Key.N))
        {
            lastRnd = lastRnd - 1 < 0 ? musics.Count - 1 : lastRnd - 1;
            PlayTrack(source, lastRnd);
        }
        SoundManager.AdjustMusic(source);
        if (stopTrigger)
        {
            stopTrigger = false;
            StartRoutine(FadeOut(source));
        }
    }

    void PlayTrack(AudioSource source, int index)
    {
        source.Stop();
        source.Clip = musics[index];
        source.Play();
    }

    /// <summary>Lowers the volume by 0.02 a physics step down to about 0.02; the music plays on there.</summary>
    static IEnumerator FadeOut(AudioSource source)
    {
        while (source != null && !source.IsDestroyed && source.Volume > 0.02f)
        {
            source.Volume = Math.Clamp(source.Volume - 0.02f, 0f, 1f);
            yield return Wait.FixedStep;
        }
    }
}

/// <summary>
/// Pauses its object's sound source while a full-screen advertisement runs: it observes
/// "AdvertisementManager.PauseMusic" and "AdvertisementManager.UnpauseMusic" on the main message
/// bus while enabled.
/// </summary>
public sealed class PauseMusic : Component
{
    public const string PauseNotification = "AdvertisementManager.PauseMusic";
    public const string UnpauseNotification = "AdvertisementManager.UnpauseMusic";

    public AudioSource? audioSource;

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        SoundManager.AdjustSound(audioSource);
    }

    protected override void OnEnable()
    {
        MessageManager.main.AddObserver(PauseNotification, OnPause);
        MessageManager.main.AddObserver(UnpauseNotification, OnUnpause);
    }

    protected override void OnDisable()
    {
        MessageManager.main.RemoveObserver(PauseNotification, OnPause);
        MessageManager.main.RemoveObserver(UnpauseNotification, OnUnpause);
    }

    void OnPause(Message m) => Source()?.Pause();

    void OnUnpause(Message m) => Source()?.UnPause();

    // The music player adds its source at start, after this component woke.
    AudioSource? Source()
    {
        var s = audioSource ??= GetComponent<AudioSource>();
        return s == null || s.IsDestroyed ? null : s;
    }
}

/// <summary>Holds the headshot flag (no sound plays for it) and toggles the effects object with F8.</summary>
public sealed class NoticeSounds : Component
{
    public static bool headshotTrigger { get => LevelState.Scene.headshotTrigger; set => LevelState.Scene.headshotTrigger = value; }
    public AudioSource? audioNoticer;
    public AudioClip? headShotClip;
    public SceneObject? effects;

    protected override void Start()
    {
        audioNoticer = GetComponent<AudioSource>();
        SoundManager.AdjustSound(audioNoticer);
    }

    protected override void Update()
    {
        if (effects != null && Input.GetKeyDown(Key.F8)) effects.SetActive(!effects.ActiveSelf);
    }
}
