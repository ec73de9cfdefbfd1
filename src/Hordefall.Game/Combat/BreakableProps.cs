using System.Numerics;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Combat;

/// <summary>
/// A scene prop that blasts break: "Damage" lowers its strength, and the frame after it runs out it
/// is replaced by its broken model (once; a prop struck twice in one frame still breaks once).
/// </summary>
public abstract class BreakableProp : Component
{
    public float hitpoints = 100f;
    /// <summary>Sound bank name of the sound it makes as it breaks (none when empty).</summary>
    public string? breakSound;

    /// <summary>True once the prop has broken (its object goes at the end of that frame).</summary>
    public bool broken { get; private set; }

    /// <summary>Every prop of this client that breaks (tests, statistics).</summary>
    public static event Action<BreakableProp>? Broke;

    public void Damage(float damage)
    {
        if (!float.IsFinite(damage)) return;
        hitpoints -= damage;
    }

    /// <summary>Props that break in one frame at most; the rest break in the next frames (a blast among many crates).</summary>
    public const int MaxBreaksPerFrame = 8;
    static int budgetFrame = -1, breaksThisFrame;

    protected override void Update()
    {
        if (broken || hitpoints > 0f) return;
        if (budgetFrame != Clock.FrameCount) { budgetFrame = Clock.FrameCount; breaksThisFrame = 0; }
        if (breaksThisFrame >= MaxBreaksPerFrame) return;
        breaksThisFrame++;
        broken = true;
        var pos = Transform.Position;
        var remains = RemainsTemplate;
        if (!string.IsNullOrEmpty(remains) && Templates.Create(remains, pos, Transform.Rotation) == null)
            Log.OnceFor("prop.remains." + remains, LogLevel.Warning, $"Broken model \"{remains}\" does not exist; \"{Name}\" just goes.");
        OnBreak(pos);
        if (!string.IsNullOrEmpty(breakSound) && SoundManager.GetSoundON() && SoundBank.Get(breakSound) is { } clip) Audio.PlayClipAtPoint(clip, pos);
        Broke?.Invoke(this);
        SceneObject.Destroy(SceneObject);
    }

    protected abstract string? RemainsTemplate { get; }

    protected virtual void OnBreak(Vector3 pos) { }
}

// The three prop names are the level data's own (all lower case).
#pragma warning disable CS8981

/// <summary>A lamp that is replaced by its broken model.</summary>
public class breakablelight : BreakableProp
{
    public string? brokenobject;

    public breakablelight()
    {
        hitpoints = 50f;
        breakSound = "break_glass";
    }

    protected override string? RemainsTemplate => brokenobject;
}

/// <summary>A crate that breaks into planks and pushes what is around it.</summary>
public class crate : BreakableProp
{
    public string? spawnobject;
    public float radius = 3f;
    public float power = 100f;

    public crate() => breakSound = "break_crate";

    protected override string? RemainsTemplate => spawnobject;

    protected override void OnBreak(Vector3 pos) => explosionForce.Push(pos, radius, power, 0f);
}

/// <summary>A charge (a fuel barrel) that breaks, sets off its explosion and pushes what is around it.</summary>
public class explosive : BreakableProp
{
    public string? spawnobject;
    /// <summary>Template of the explosion it sets off.</summary>
    public string? explosion;
    public float radius = 3f;
    public float power = 100f;

    public explosive() => breakSound = "break_drum";

    protected override string? RemainsTemplate => spawnobject;

    protected override void OnBreak(Vector3 pos)
    {
        if (!string.IsNullOrEmpty(explosion) && Templates.Create(explosion, pos, Quaternion.Identity) == null)
            Log.OnceFor("prop.explosion." + explosion, LogLevel.Warning, $"Explosion \"{explosion}\" does not exist; \"{Name}\" breaks without one.");
        explosionForce.Push(pos, radius, power, 0f);
    }
}

#pragma warning restore CS8981
