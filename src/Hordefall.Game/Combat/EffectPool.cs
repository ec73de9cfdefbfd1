using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Combat;

/// <summary>
/// Short-lived effects (impact puffs, sparks, blood, tracers, bullet holes) and positioned impact
/// sounds, reused instead of created and destroyed at every shot. One pool lives in each scene; an
/// effect is built from its template the first time the pool has none free, shown for its lifetime
/// (game seconds) and then put away inactive for the next one.
/// </summary>
public sealed class EffectPool : Component
{
    public const int SoundVoices = 16;

    static EffectPool? current;

    sealed class Free(string name)
    {
        public readonly string Name = name;
        public readonly Stack<SceneObject> Objects = new();
    }

    struct Live
    {
        public SceneObject Obj;
        public Free Pool;
        public double Until;
    }

    readonly Dictionary<string, Free> pools = new(StringComparer.Ordinal);
    Live[] live = new Live[64];
    int liveCount;
    AudioSource[] voices = [];
    int nextVoice;

    /// <summary>Effect objects built by the pools of this process (a warm pool builds no more).</summary>
    public static int Built { get; private set; }

    /// <summary>Effects showing now in the active scene's pool.</summary>
    public static int LiveCount => current != null && current.IsAlive() ? current.liveCount : 0;

    /// <summary>Effects of that template showing now in the active scene's pool.</summary>
    public static int CountLive(string template)
    {
        if (current == null || !current.IsAlive()) return 0;
        int n = 0;
        for (int i = 0; i < current.liveCount; i++)
            if (current.live[i].Pool.Name == template) n++;
        return n;
    }

    /// <summary>The active scene's pool, made on first use.</summary>
    public static EffectPool Instance
    {
        get
        {
            var scene = Scenes.Active;
            if (current == null || current.IsDestroyed || current.Scene != scene || !current.SceneObject.IsAlive)
            {
                var o = new SceneObject("EffectPool");
                current = o.AddComponent<EffectPool>();
            }
            return current;
        }
    }

    /// <summary>Shows the effect template at the pose for that many game seconds; null (logged once) for an unknown template.</summary>
    public static SceneObject? Spawn(string? template, Vector3 position, Quaternion rotation, float seconds)
    {
        if (string.IsNullOrEmpty(template)) return null;
        return Instance.Take(template, position, rotation, seconds);
    }

    /// <summary>Plays the clip once at the point, fully 3D, on one of the pool's sound voices.</summary>
    public static void PlayAt(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        Instance.Voice(clip, position, volume);
    }

    SceneObject? Take(string template, Vector3 position, Quaternion rotation, float seconds)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            if (!Templates.Exists(template))
            {
                Log.OnceFor("effectpool.missing." + template, LogLevel.Warning, $"Effect template \"{template}\" does not exist; no effect shown.");
                return null;
            }
            pools[template] = pool = new Free(template);
        }
        SceneObject? obj = null;
        while (pool.Objects.Count > 0 && obj == null)
        {
            var o = pool.Objects.Pop();
            if (o.IsAlive) obj = o;
        }
        if (obj == null)
        {
            obj = Templates.Create(template, position, rotation);
            if (obj == null) return null;
            Built++;
        }
        else obj.Transform.SetPositionAndRotation(position, rotation);
        var effect = obj.GetComponent<PooledEffect>();
        if (effect != null) effect.Restart();
        else obj.SetActive(true);
        if (liveCount == live.Length) Array.Resize(ref live, live.Length * 2);
        live[liveCount++] = new Live { Obj = obj, Pool = pool, Until = Clock.Time + Math.Max(0f, seconds) };
        return obj;
    }

    void Voice(AudioClip clip, Vector3 position, float volume)
    {
        if (voices.Length == 0)
        {
            voices = new AudioSource[SoundVoices];
            for (int i = 0; i < voices.Length; i++)
            {
                var o = new SceneObject("ImpactVoice", Transform);
                voices[i] = o.AddComponent<AudioSource>(s =>
                {
                    s.SpatialBlend = 1f;
                    s.MinDistance = 2f;
                    s.MaxDistance = 100f;
                });
            }
        }
        var v = voices[nextVoice];
        nextVoice = (nextVoice + 1) % voices.Length;
        v.Transform.Position = position;
        v.Clip = clip;
        v.Volume = volume;
        v.Pitch = 0.93f + 0.14f * Rng.Value;
        v.Play();
    }

    protected override void Update()
    {
        double now = Clock.Time;
        for (int i = liveCount - 1; i >= 0; i--)
        {
            ref var l = ref live[i];
            if (now < l.Until && l.Obj.IsAlive) continue;
            var done = l;
            live[i] = live[--liveCount];
            live[liveCount] = default;
            if (!done.Obj.IsAlive) continue;
            var effect = done.Obj.GetComponent<PooledEffect>();
            if (effect != null) effect.Sleep();
            else done.Obj.SetActive(false);
            done.Pool.Objects.Push(done.Obj);
        }
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }
}

/// <summary>
/// The root of a pooled effect: replays its particle systems each time the pool shows it. Put away,
/// its particle systems are stopped and emptied and its meshes hidden; nothing is switched off or
/// deactivated, so putting an effect away and taking it out again allocates nothing.
/// </summary>
public class PooledEffect : Component
{
    ParticleSystem[]? systems;
    MeshRenderer[]? renderers;

    /// <summary>Seconds since the pool last showed this effect.</summary>
    public float Age { get; private set; }

    /// <summary>Put away by the pool.</summary>
    public bool IsAsleep { get; private set; }

    public virtual void Restart()
    {
        Age = 0f;
        systems ??= GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        renderers ??= GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (IsAsleep)
        {
            IsAsleep = false;
            for (int i = 0; i < renderers.Length; i++) renderers[i].Visible = true;
        }
        for (int i = 0; i < systems.Length; i++)
        {
            systems[i].Clear();
            systems[i].Stop();
            systems[i].Play();
        }
    }

    /// <summary>Stops and hides the effect until the pool shows it again.</summary>
    public void Sleep()
    {
        if (IsAsleep) return;
        IsAsleep = true;
        systems ??= GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        renderers ??= GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        for (int i = 0; i < systems.Length; i++)
        {
            systems[i].Stop();
            systems[i].Clear();
        }
        for (int i = 0; i < renderers.Length; i++) renderers[i].Visible = false;
    }

    protected override void Update() => Age += Clock.DeltaTime;
}

/// <summary>A bright mesh at the muzzle shown for a moment at each shot.</summary>
public sealed class FlashGlow : Component
{
    public float seconds = 0.05f;
    public MeshRenderer? glow;
    float left;

    public void Flash()
    {
        left = seconds;
        if (glow != null)
        {
            glow.Visible = true;
            glow.Transform.LocalRotation = MathUtil.Euler(0f, 0f, Rng.Range(0f, 360f));
        }
    }

    protected override void Awake()
    {
        if (glow != null) glow.Visible = false;
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Clock.DeltaTime;
        if (left <= 0f && glow != null) glow.Visible = false;
    }
}
