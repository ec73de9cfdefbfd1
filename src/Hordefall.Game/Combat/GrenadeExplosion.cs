using System.Collections;
using System.Numerics;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Combat;

/// <summary>
/// The charge of a hand grenade or of an airstrike bomblet. A timed charge blows 4 s after it appears;
/// a contact charge blows <see cref="ignitorDelay"/> after its first collision. The blast shows its
/// effect, hides the body and tells every character or zombie within <see cref="radius"/> (an airstrike
/// bomblet: every zombie only). Each client makes and resolves its own charges.
/// </summary>
public class GrenadeExplosion : Component
{
    public const float TimedFuse = 4f, EffectLife = 6f, RemainsLife = 3f;

    public float radius = 10f;
    public int lm = (1 << Layers.Player) | (1 << Layers.Water);
    public bool contactExploder;
    public float ignitorDelay;
    public bool isArstrike;
    public bool runOnce;
    /// <summary>Fuse of a timed charge from its creation (a barrel's blast uses 0).</summary>
    public float fuse = TimedFuse;
    /// <summary>Template of the blast effect.</summary>
    public string? particleSfx;
    public AudioSource? soundSfx;

    /// <summary>True once the blast itself has happened (the fuse has run out).</summary>
    public bool hasBlasted { get; private set; }

    /// <summary>Every blast of this client, with its position and whether it was an airstrike's (tests, effects).</summary>
    public static event Action<GrenadeExplosion, Vector3>? Blasted;

    readonly List<Collider> found = new();
    readonly HashSet<Transform> roots = new();

    protected override void Awake()
    {
        soundSfx ??= GetComponent<AudioSource>();
        SoundManager.AdjustSound(soundSfx);
    }

    protected override void Start()
    {
        if (!contactExploder) StartRoutine(explosionHandler(fuse));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (contactExploder) StartRoutine(explosionHandler(ignitorDelay));
    }

    /// <summary>The blast routine: once, after <paramref name="delay"/> game seconds.</summary>
    public IEnumerator explosionHandler(float delay)
    {
        if (runOnce) yield break;
        runOnce = true;
        if (delay > 0f) yield return Wait.Seconds(delay);
        Blast();
        yield return Wait.Seconds(RemainsLife);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>The blast now: effect, sound, hidden body and the message to everything in range.</summary>
    public void Blast()
    {
        if (hasBlasted) return;
        hasBlasted = true;
        var pos = Transform.Position;
        if (!string.IsNullOrEmpty(particleSfx))
        {
            var fx = Templates.Create(particleSfx, pos, Quaternion.Identity);
            if (fx != null) SceneObject.Destroy(fx, EffectLife);
            else Log.OnceFor("blast.fx." + particleSfx, LogLevel.Warning, $"Blast effect template \"{particleSfx}\" does not exist; the blast shows nothing.");
        }
        if (soundSfx != null)
        {
            SoundManager.AdjustSound(soundSfx);
            soundSfx.Play();
        }
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Visible = false;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = true;

        Blasted?.Invoke(this, pos);
        Physics.OverlapSphere(pos, radius, found, lm, QueryTriggers.Ignore);
        // One message per root: a character or zombie with many parts in range is told once.
        roots.Clear();
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c == null || c.IsDestroyed) continue;
            var root = c.Transform.Root;
            if (root == Transform.Root || !roots.Add(root)) continue;
            if (isArstrike)
            {
                root.SceneObject.GetComponent<ZombieManager>()?.AirstrikeExplosion(pos);
                continue;
            }
            root.SceneObject.SendMessage("GrenadeExplosion", pos);
        }
        found.Clear();
        roots.Clear();
    }
}

/// <summary>
/// The airstrike's cluster bomb: when it appears it opens with a flash, gives each of its bomblets a
/// fuse of up to a second and, one physics step later, scatters them with an explosion impulse.
/// </summary>
public class CasseteBomb : Component
{
    public const float ScatterForce = 40f, OpenEffectLife = 4f;

    /// <summary>Template of the opening flash.</summary>
    public string? IgnitionAnim;
    public List<GrenadeExplosion> grenades = new();
    public List<Rigidbody> rigids = new();

    protected override void Start() => StartRoutine(Ignition());

    public IEnumerator Ignition()
    {
        var pos = Transform.Position;
        if (!string.IsNullOrEmpty(IgnitionAnim))
        {
            var fx = Templates.Create(IgnitionAnim, pos, Quaternion.Identity);
            if (fx != null) SceneObject.Destroy(fx, OpenEffectLife);
        }
        grenades = [.. GetComponentsInChildren<GrenadeExplosion>()];
        rigids = [.. GetComponentsInChildren<Rigidbody>()];
        foreach (var g in grenades) g.ignitorDelay = Rng.Range(0f, 1f);
        yield return Wait.FixedStep;
        foreach (var r in rigids)
            if (r.IsAlive()) r.AddExplosionForce(ScatterForce, pos, Rng.Range(8f, 10f), 0f, ForceMode.Impulse);
    }
}

/// <summary>Marks an object that the redeemer's particles can hit (it only says so in the log).</summary>
public class RedeemerBomb : Component
{
    public void OnParticleCollision(SceneObject other)
    {
        _ = other;
        Log.Info("redeemer coll");
    }
}
