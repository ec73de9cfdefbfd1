using System.Numerics;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Combat;

/// <summary>
/// A blast effect object: when it appears it plays one of its explosion sounds, pushes the rigid
/// bodies around it away and sends "Damage" up the parents of every collider it reaches (the
/// breakable props take it). It removes itself after <see cref="waitTime"/>.
/// </summary>
public class explosionForce : Component
{
    public float radius = 5f;
    public float power = 200f;
    public float waitTime = 5f;
    public float damage = 150f;
    /// <summary>At least two clips; the first is never played.</summary>
    public List<AudioClip> explodeSounds = new();
    /// <summary>Sound bank names that fill <see cref="explodeSounds"/> when it is empty.</summary>
    public string[] explodeSoundNames = [];
    public AudioSource? myaudio;

    static readonly List<Collider> Found = new();
    static readonly HashSet<Rigidbody> Pushed = new();

    protected override void Start()
    {
        SceneObject.Destroy(SceneObject, waitTime);
        PlaySound();
        Push(Transform.Position, radius, power, damage);
    }

    void PlaySound()
    {
        myaudio ??= GetComponent<AudioSource>();
        if (explodeSounds.Count == 0)
            foreach (var n in explodeSoundNames)
                if (SoundBank.Get(n) is { } clip) explodeSounds.Add(clip);
        if (myaudio == null) return;
        if (explodeSounds.Count < 2)
        {
            Log.OnceFor("blast.sounds." + Name, LogLevel.Warning, $"Blast \"{Name}\" has {explodeSounds.Count} explosion sounds (needs two or more); it plays none.");
            return;
        }
        myaudio.Clip = explodeSounds[Rng.Range(1, explodeSounds.Count)];
        myaudio.Pitch = 0.9f + 0.1f * Rng.Range(0f, 1f);
        SoundManager.AdjustSound(myaudio);
        myaudio.Play();
    }

    /// <summary>
    /// Pushes every rigid body within <paramref name="reach"/> of <paramref name="at"/> (once per body,
    /// lifted by an upward modifier of 3) and, when <paramref name="damageSent"/> is above 0, sends
    /// "Damage" up the parents of every collider found. All layers; triggers are left out.
    /// </summary>
    public static void Push(Vector3 at, float reach, float force, float damageSent)
    {
        Physics.OverlapSphere(at, reach, Found, Physics.AllLayers, QueryTriggers.Ignore);
        // The list is reused by nested blasts (a prop that breaks at once); work on a copy of this one.
        var hits = Found.ToArray();
        Found.Clear();
        Pushed.Clear();
        foreach (var c in hits)
        {
            if (c == null || c.IsDestroyed) continue;
            var rb = c.AttachedRigidbody;
            if (rb != null && Pushed.Add(rb)) rb.AddExplosionForce(force, at, reach, 3f);
        }
        Pushed.Clear();
        if (damageSent <= 0f) return;
        foreach (var c in hits)
            if (c != null && !c.IsDestroyed && c.SceneObject.IsAlive) c.SceneObject.SendMessageUpwards("Damage", damageSent);
    }
}
