using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>One live particle. Positions and velocities are in world space, or in the emitter's local space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

public enum ParticleSpace { World, Local }

public enum ParticleShape
{
    /// <summary>Along the emitter's forward (+Z), spread up to the cone angle.</summary>
    Cone,
    /// <summary>In every direction.</summary>
    Sphere,
}

/// <summary>
/// Camera-facing particles: emitted at a rate while playing or in bursts, moving under their speed and
/// gravity, growing and fading from start to end values over their life. The simulation runs in
/// Update (headless too); only drawing needs a window.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal static readonly Registry<ParticleSystem> Active = new(p => p.slot, (p, s) => p.slot = s);
    static int seedCounter;

    int slot = -1;
    Particle[] particles = Array.Empty<Particle>();
    int count;
    bool playing;
    float emitCarry;
    float elapsed;
    Random random = new(1);

    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Each particle's life varies by up to this share (0.2 = ±20 %).</summary>
    public float LifetimeVariation { get; set; }
    public float StartSpeed { get; set; } = 3f;
    public float SpeedVariation { get; set; }
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Share of the world's gravity (9.81 m/s² down) that pulls the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Velocity lost per second (0 = none, 1 = about two thirds each second).</summary>
    public float Drag { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start up to this far from the emitter.</summary>
    public float ShapeRadius { get; set; }

    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; } = true;

    /// <summary>Seconds a non-looping system emits for after Play.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Particles emitted at once whenever Play starts the system.</summary>
    public int Burst { get; set; }

    /// <summary>Adds light instead of covering (fire, sparks, muzzle flashes).</summary>
    public bool Additive { get; set; }

    /// <summary>Sprite of one particle; a soft round spot when null.</summary>
    public Texture? Texture { get; set; }

    /// <summary>True while emitting (after Play, until Stop or the end of a non-looping duration).</summary>
    public bool IsPlaying => playing;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles; edit them in place. Kill(i) moves the last one into slot i, so walk backwards when killing.</summary>
    public Span<Particle> LiveParticles => particles.AsSpan(0, count);

    public void Play()
    {
        if (!playing)
        {
            playing = true;
            elapsed = 0f;
            emitCarry = 0f;
            if (Burst > 0) Emit(Burst);
        }
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    public void Kill(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"only {count} particles are alive");
        count--;
        if (index != count) particles[index] = particles[count];
    }

    /// <summary>Emits n particles now (even when stopped), up to the maximum.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        int max = Math.Max(0, MaxParticles);
        if (particles.Length < max && count + n > particles.Length)
            Array.Resize(ref particles, Math.Min(max, Math.Max(Math.Max(16, particles.Length * 2), count + n)));
        bool local = SimulationSpace == ParticleSpace.Local;
        var pos = local ? Vector3.Zero : Transform.Position;
        var rot = local ? Quaternion.Identity : Transform.Rotation;
        for (int i = 0; i < n && count < max; i++)
        {
            var dir = Direction();
            var start = ShapeRadius > 0f ? (Shape == ParticleShape.Sphere ? InsideSphere() * ShapeRadius : dir * (ShapeRadius * Next())) : Vector3.Zero;
            float speed = StartSpeed * (1f + SpeedVariation * (Next() * 2f - 1f));
            float life = MathF.Max(0.01f, Lifetime * (1f + LifetimeVariation * (Next() * 2f - 1f)));
            particles[count++] = new Particle
            {
                Position = pos + Vector3.Transform(start, rot),
                Velocity = Vector3.Transform(dir, rot) * speed,
                Age = 0f,
                Lifetime = life,
                Size = StartSize,
                Color = StartColor,
            };
        }
    }

    /// <summary>Advances the particles and the emission by dt game seconds (Update calls it each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var g = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0f) g = Transform.InverseTransformDirection(g);
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { Kill(i); continue; }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
        }
        if (!playing) return;
        elapsed += dt;
        if (!Looping && elapsed >= Duration)
        {
            playing = false;
            return;
        }
        emitCarry += MathF.Max(0f, EmissionRate) * dt;
        int n = (int)emitCarry;
        if (n > 0)
        {
            emitCarry -= n;
            Emit(n);
        }
    }

    Vector3 Direction()
    {
        if (Shape == ParticleShape.Sphere) return OnSphere();
        float angle = Math.Clamp(ConeAngle, 0f, 180f) * Mathf.Deg2Rad;
        // uniform over the spherical cap around +Z
        float cosMax = MathF.Cos(angle);
        float z = 1f - Next() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Next() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    Vector3 OnSphere()
    {
        float z = Next() * 2f - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Next() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    Vector3 InsideSphere() => OnSphere() * MathF.Cbrt(Next());

    float Next() => (float)random.NextDouble();

    protected internal override void Awake()
    {
        random = new Random(unchecked(Rng.CurrentSeed * 31 + Interlocked.Increment(ref seedCounter)));
        if (PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(Clock.DeltaTime);

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
