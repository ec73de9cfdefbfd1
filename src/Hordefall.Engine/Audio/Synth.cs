namespace Hordefall.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

public enum NoiseColor { White, Pink, Brown }

/// <summary>
/// Attack, decay, sustain level and release of a note, in seconds. A note held for <c>hold</c>
/// seconds rises over the attack, falls to the sustain level over the decay, stays there, and fades
/// out over the release once the hold ends.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A hit: a short rise and an exponential-feeling fall to silence.</summary>
    public static Envelope Percussive(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>Full level for the whole note with short ramps at both ends.</summary>
    public static Envelope Gate(float ramp = 0.005f) => new(ramp, 0f, 1f, ramp);

    /// <summary>Level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public float At(float t, float hold)
    {
        if (t < 0f) return 0f;
        float level = Sustaining(MathF.Min(t, hold));
        if (t <= hold) return level;
        if (Release <= 0f) return 0f;
        float r = (t - hold) / Release;
        return r >= 1f ? 0f : level * (1f - r) * (1f - r);
    }

    float Sustaining(float t)
    {
        if (t < Attack) return Attack <= 0f ? 1f : t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            float d = 1f - t / Decay;
            return Sustain + (1f - Sustain) * d * d;
        }
        return Decay <= 0f && Sustain <= 0f ? 1f : Sustain;
    }

    /// <summary>Seconds until the note is silent when held that long.</summary>
    public float Length(float hold) => Sustain <= 0f && Release <= 0f ? MathF.Min(hold, Attack + Decay) : hold + Release;
}

/// <summary>A small deterministic random source (xorshift) for noise: the same seed, the same sound.</summary>
public struct SynthRandom
{
    uint state;

    public SynthRandom(int seed) => state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A float in [-1, 1).</summary>
    public float NextSigned() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>A float in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);
}

/// <summary>Musical helpers.</summary>
public static class Notes
{
    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Semitones(float frequency, float semitones) => frequency * MathF.Pow(2f, semitones / 12f);
}
