using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;

#pragma warning disable IDE1006 // the components keep their lower camel case names

namespace Hordefall.Game.Frontend;

/// <summary>
/// The first scene: tells the store whether to encipher its file, shows the logo for a while, then
/// loads the next scene in the background with a percentage.
/// </summary>
public sealed class LogoSceneManager : Component
{
    public string sceneToLoad = "";
    public int animationTime = 3;
    public bool encryptedPlayerPrefs = true;
    public Text? progress;
    public bool updateProgress;
    public SceneLoadOperation? asyncOperation;

    protected override void Awake() => Prefs.Encrypted = encryptedPlayerPrefs;

    protected override void Start()
    {
        progress?.SceneObject.SetActive(false);
        Invoke(LoadScene, animationTime);
    }

    public void LoadScene()
    {
        if (string.IsNullOrEmpty(sceneToLoad)) return;
        StartRoutine(Load());
    }

    IEnumerator Load()
    {
        asyncOperation = Scenes.LoadAsync(sceneToLoad);
        updateProgress = true;
        while (!asyncOperation.IsDone) yield return Wait.EndOfFrame;
    }

    protected override void Update()
    {
        if (asyncOperation == null || progress == null) return;
        if (!progress.SceneObject.ActiveSelf) progress.SceneObject.SetActive(true);
        progress.Content = ProgressText(asyncOperation.Progress);
    }

    /// <summary>"Loading: N%", where N reaches 100 once the load's progress reaches 0.9.</summary>
    public static string ProgressText(float progress) =>
        "Loading: " + ((int)(Math.Clamp(progress / 0.9f, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>
/// The logo's intro scale along a curve, then a pulse with the music: the scale eases toward one plus
/// a share of the music's latest output. Also the pulse of the unlocked sector buttons.
/// </summary>
public sealed class logoAnim : Component
{
    public AnimationCurve? curve;
    public float animationTime;
    public float scale = 0.2f;
    public float[] musicSamples = new float[2];
    public float step;
    public Vector3 scal = Vector3.Zero;
    public AudioSource? musicSource;
    public RectTransform? logoRect;
    public Image? logoImg;

    protected override void Start()
    {
        TakeMusicSource();
        logoRect = GetComponent<RectTransform>();
        logoImg = GetComponent<Image>();
    }

    // The music source of a scene may start after this component, or belong to a scene that is gone.
    void TakeMusicSource()
    {
        if (musicSource != null && !musicSource.IsDestroyed) return;
        musicSource = MusicPlayer.musicSource is { IsDestroyed: false } s ? s : null;
        SoundManager.AdjustMusic(musicSource);
    }

    public float ComputeAverage()
    {
        float sum = 0f;
        foreach (var v in musicSamples) sum += v;
        float mean = musicSamples.Length > 0 ? sum / musicSamples.Length : 0f;
        return scale * Math.Clamp(mean, 0f, 1f);
    }

    protected override void Update()
    {
        if (logoImg != null) logoImg.Enabled = true;
        if (step < animationTime)
        {
            step += Clock.DeltaTime;
            float s = curve?.Evaluate(step) ?? 1f;
            Transform.LocalScale = new Vector3(s);
            return;
        }
        TakeMusicSource();
        if (musicSource != null) musicSource.GetOutputData(musicSamples, 0);
        else Array.Clear(musicSamples);
        scal = new Vector3(1f + ComputeAverage());
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, scal, 0.2f);
    }

    protected override void OnDisable()
    {
        if (step >= animationTime) Transform.LocalScale = Vector3.One;
    }
}

/// <summary>Plays the logo's sound from the logo animation's event (here: at a set time of the intro).</summary>
public sealed class AnimationEvent : Component
{
    public AudioSource? logoSound;

    /// <summary>Seconds after start at which the intro's event fires (negative: never by itself).</summary>
    public float eventTime = -1f;

    protected override void Start()
    {
        if (eventTime >= 0f) Invoke(PlayLogoSound, eventTime);
    }

    public void PlayLogoSound()
    {
        if (logoSound == null) return;
        SoundManager.AdjustSound(logoSound);
        logoSound.Play();
    }
}

/// <summary>Labels its text with the program's build.</summary>
public sealed class UpdateVersion : Component
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Content = "Build " + Platform.AppVersion;
    }
}
