using System.Runtime.CompilerServices;

namespace Hordefall.Engine.Audio;

/// <summary>
/// A mono working buffer for making sounds: generators add oscillators and noise into it, processors
/// (filters, distortion, envelopes, echo) change it in place, layers mix into each other, and the
/// result becomes an <see cref="AudioClip"/>. Every method returns the buffer, so a sound reads as
/// one chain. Nothing here is random unless seeded, so the same code always makes the same sound.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultRate = 44100;

    public SynthBuffer(float seconds, int sampleRate = DefaultRate)
    {
        SampleRate = sampleRate;
        Data = new float[Math.Max(1, (int)MathF.Ceiling(MathF.Max(0f, seconds) * sampleRate))];
    }

    SynthBuffer(float[] data, int sampleRate)
    {
        SampleRate = sampleRate;
        Data = data;
    }

    /// <summary>A silent buffer of exactly this many samples.</summary>
    public static SynthBuffer OfSamples(int samples, int sampleRate = DefaultRate) => new(new float[Math.Max(1, samples)], sampleRate);

    /// <summary>Samples between updates of pitch and envelope (about a third of a millisecond).</summary>
    const int Block = 16;

    public int SampleRate { get; }
    public float[] Data { get; }
    public int Length => Data.Length;
    public float Duration => (float)Data.Length / SampleRate;

    int Index(float seconds) => Math.Clamp((int)(seconds * SampleRate), 0, Data.Length);

    // --- generators ---

    /// <summary>
    /// Adds an oscillator note from <paramref name="start"/> held for <paramref name="hold"/> seconds
    /// under the envelope. The frequency glides from <paramref name="from"/> to <paramref name="to"/>
    /// over the note (exponentially; <paramref name="sweepCurve"/> above 1 falls faster at first).
    /// Vibrato is in semitones at its rate in Hz; the pulse width shapes the square.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Tone(Waveform wave, float from, float to, float start, float hold, float amplitude, Envelope envelope,
        float sweepCurve = 1f, float vibratoRate = 0f, float vibratoDepth = 0f, float pulseWidth = 0.5f, float phase = 0f)
    {
        float length = envelope.Length(hold);
        int i0 = Index(start), i1 = Index(start + length);
        float inv = 1f / SampleRate;
        float ph = phase - MathF.Floor(phase);
        float ratio = to / MathF.Max(1e-3f, from);
        bool steady = ratio == 1f && vibratoDepth == 0f;
        float safeHold = MathF.Max(hold, 1e-4f);

        // Pitch and level change slowly next to the sample rate: they are worked out every block of
        // samples and interpolated in between, which keeps long notes cheap.
        float fNext = FrequencyAt(0f);
        float eNext = envelope.At(0f, hold);
        for (int b = i0; b < i1; b += Block)
        {
            int end = Math.Min(b + Block, i1);
            float tEnd = (end - i0) * inv;
            float fStart = fNext, eStart = eNext;
            fNext = steady ? from : FrequencyAt(tEnd);
            eNext = envelope.At(tEnd, hold);
            float df = (fNext - fStart) / Block, de = (eNext - eStart) / Block;
            float f = fStart * inv, e = eStart * amplitude;
            df *= inv;
            de *= amplitude;
            for (int i = b; i < end; i++)
            {
                ph += f;
                if (ph >= 1f) ph -= 1f;
                Data[i] += e * Oscillate(wave, ph, f, pulseWidth);
                f += df;
                e += de;
            }
        }
        return this;

        float FrequencyAt(float t)
        {
            float k = hold > 0f ? MathF.Min(1f, t / safeHold) : 1f;
            if (sweepCurve != 1f) k = 1f - MathF.Pow(1f - k, sweepCurve);
            float fr = ratio == 1f ? from : from * MathF.Pow(ratio, k);
            if (vibratoDepth != 0f) fr *= MathF.Pow(2f, vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t) / 12f);
            return fr;
        }
    }

    /// <summary>Adds a steady note (no glide).</summary>
    public SynthBuffer Tone(Waveform wave, float frequency, float start, float hold, float amplitude, Envelope envelope,
        float vibratoRate = 0f, float vibratoDepth = 0f, float pulseWidth = 0.5f) =>
        Tone(wave, frequency, frequency, start, hold, amplitude, envelope, 1f, vibratoRate, vibratoDepth, pulseWidth);

    /// <summary>One sample of a band-limited oscillator at phase p (0..1) stepping dt per sample.</summary>
    static float Oscillate(Waveform wave, float p, float dt, float width)
    {
        switch (wave)
        {
            case Waveform.Sine: return FastSin(p);
            case Waveform.Saw: return 2f * p - 1f - Blep(p, dt);
            case Waveform.Square:
                {
                    float s = p < width ? 1f : -1f;
                    s += Blep(p, dt);
                    float q = p - width;
                    if (q < 0f) q += 1f;
                    return s - Blep(q, dt);
                }
            default: return 4f * MathF.Abs(p - 0.5f) - 1f;
        }
    }

    /// <summary>sin(2 pi p) for p in [0, 1), within about 0.001 (a parabola refined once).</summary>
    static float FastSin(float p)
    {
        float x = 1f - 2f * p; // sin(2 pi p) = sin(pi x) for x in (-1, 1]
        float y = 4f * x * (1f - MathF.Abs(x));
        return 0.225f * (y * MathF.Abs(y) - y) + y;
    }

    // Polynomial band-limited step: smooths the jumps of saw and square so they do not alias harshly.
    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Adds noise of a colour from <paramref name="start"/> held for <paramref name="hold"/> seconds under the envelope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Noise(NoiseColor color, float start, float hold, float amplitude, Envelope envelope, int seed)
    {
        float length = envelope.Length(hold);
        int i0 = Index(start), i1 = Index(start + length);
        var rng = new SynthRandom(seed);
        float inv = 1f / SampleRate;
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        float level = 0f, step = 0f;
        for (int i = i0; i < i1; i++)
        {
            float w = rng.NextSigned();
            float s;
            switch (color)
            {
                case NoiseColor.Pink:
                    // Paul Kellet's refined filter: -3 dB per octave.
                    b0 = 0.99886f * b0 + w * 0.0555179f;
                    b1 = 0.99332f * b1 + w * 0.0750759f;
                    b2 = 0.96900f * b2 + w * 0.1538520f;
                    b3 = 0.86650f * b3 + w * 0.3104856f;
                    b4 = 0.55000f * b4 + w * 0.5329522f;
                    b5 = -0.7616f * b5 - w * 0.0168980f;
                    s = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f) * 0.11f;
                    b6 = w * 0.115926f;
                    break;
                case NoiseColor.Brown:
                    brown = (brown + 0.02f * w) / 1.02f;
                    s = brown * 3.5f;
                    break;
                default:
                    s = w;
                    break;
            }
            if (((i - i0) & (Block - 1)) == 0)
            {
                float t0 = (i - i0) * inv;
                level = amplitude * envelope.At(t0, hold);
                float next = amplitude * envelope.At(t0 + Block * inv, hold);
                step = (next - level) / Block;
            }
            Data[i] += level * s;
            level += step;
        }
        return this;
    }

    // --- processors ---

    /// <summary>Two-pole low-pass (resonance 0.707 is flat; higher rings at the cutoff).</summary>
    public SynthBuffer LowPass(float cutoff, float resonance = 0.707f) => Biquad(FilterKind.Low, cutoff, cutoff, resonance);

    public SynthBuffer HighPass(float cutoff, float resonance = 0.707f) => Biquad(FilterKind.High, cutoff, cutoff, resonance);

    /// <summary>Band-pass around the centre; higher q is narrower.</summary>
    public SynthBuffer BandPass(float center, float q = 1f) => Biquad(FilterKind.Band, center, center, q);

    /// <summary>Low-pass whose cutoff glides exponentially from one frequency to another over the buffer.</summary>
    public SynthBuffer LowPassSweep(float from, float to, float resonance = 0.707f) => Biquad(FilterKind.Low, from, to, resonance);

    public SynthBuffer HighPassSweep(float from, float to, float resonance = 0.707f) => Biquad(FilterKind.High, from, to, resonance);

    enum FilterKind { Low, High, Band }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    SynthBuffer Biquad(FilterKind kind, float from, float to, float q)
    {
        float nyquist = SampleRate * 0.45f;
        from = Math.Clamp(from, 10f, nyquist);
        to = Math.Clamp(to, 10f, nyquist);
        q = MathF.Max(0.1f, q);
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        float b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        bool sweeping = from != to;
        float ratio = to / from;
        int n = Data.Length;
        for (int i = 0; i < n; i++)
        {
            // Coefficients are recomputed every 32 samples while sweeping.
            if (i == 0 || (sweeping && (i & 31) == 0))
            {
                float f = sweeping ? from * MathF.Pow(ratio, (float)i / n) : from;
                float w0 = 2f * MathF.PI * f / SampleRate;
                float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * q);
                float a0 = 1f + alpha;
                switch (kind)
                {
                    case FilterKind.Low: b0 = (1f - cos) / 2f; b1 = 1f - cos; b2 = b0; break;
                    case FilterKind.High: b0 = (1f + cos) / 2f; b1 = -(1f + cos); b2 = b0; break;
                    default: b0 = alpha; b1 = 0f; b2 = -alpha; break;
                }
                b0 /= a0; b1 /= a0; b2 /= a0;
                a1 = -2f * cos / a0;
                a2 = (1f - alpha) / a0;
            }
            float x = Data[i];
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            Data[i] = y;
        }
        return this;
    }

    /// <summary>Soft saturation: drive above 1 adds grit and loudness; the output stays within [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Distort(float drive)
    {
        float norm = 1f / MathF.Tanh(MathF.Max(drive, 1e-3f));
        for (int i = 0; i < Data.Length; i++) Data[i] = Math.Clamp(MathF.Tanh(Data[i] * drive) * norm, -1f, 1f);
        return this;
    }

    /// <summary>Keeps every n-th sample for a coarse, lo-fi grain (n = 1 leaves it alone).</summary>
    public SynthBuffer Decimate(int n)
    {
        if (n <= 1) return this;
        for (int i = 0; i < Data.Length; i++) Data[i] = Data[i - i % n];
        return this;
    }

    public SynthBuffer Gain(float gain)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] *= gain;
        return this;
    }

    /// <summary>Multiplies by an envelope held for <paramref name="hold"/> seconds from the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Shape(Envelope envelope, float hold)
    {
        float inv = 1f / SampleRate;
        for (int i = 0; i < Data.Length; i++) Data[i] *= envelope.At(i * inv, hold);
        return this;
    }

    /// <summary>Multiplies by an exponential fall: the level halves every <paramref name="halfLife"/> seconds.</summary>
    public SynthBuffer Decay(float halfLife)
    {
        float k = MathF.Pow(0.5f, 1f / (halfLife * SampleRate));
        float g = 1f;
        for (int i = 0; i < Data.Length; i++) { Data[i] *= g; g *= k; }
        return this;
    }

    /// <summary>Slow amplitude wobble (tremolo): depth 0 to 1 at the rate in Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Tremolo(float rate, float depth)
    {
        float inv = 1f / SampleRate;
        for (int i = 0; i < Data.Length; i++)
            Data[i] *= 1f - depth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * rate * i * inv));
        return this;
    }

    /// <summary>Feedback echo: repeats every <paramref name="delay"/> seconds, each <paramref name="feedback"/> as loud.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Echo(float delay, float feedback, float mix = 0.5f)
    {
        int d = Math.Max(1, (int)(delay * SampleRate));
        var wet = new float[Data.Length];
        for (int i = d; i < Data.Length; i++) wet[i] = (Data[i - d] + wet[i - d]) * feedback;
        for (int i = 0; i < Data.Length; i++) Data[i] += wet[i] * mix;
        return this;
    }

    /// <summary>Adds another buffer into this one from a time offset, cut at this buffer's end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Mix(SynthBuffer other, float at = 0f, float gain = 1f)
    {
        int o = Index(at);
        int n = Math.Min(other.Data.Length, Data.Length - o);
        for (int i = 0; i < n; i++) Data[o + i] += other.Data[i] * gain;
        return this;
    }

    /// <summary>Adds another buffer from a time offset, wrapping what passes the end to the start (seamless loops).</summary>
    public SynthBuffer MixWrapped(SynthBuffer other, float at, float gain = 1f) => MixWrappedAt(other, (int)(at * SampleRate), gain);

    /// <summary>As <see cref="MixWrapped"/>, from a sample offset.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer MixWrappedAt(SynthBuffer other, int offset, float gain = 1f)
    {
        int n = Data.Length;
        int o = offset % n;
        if (o < 0) o += n;
        int i = 0, j = o, m = other.Data.Length;
        var src = other.Data;
        while (i < m)
        {
            int run = Math.Min(m - i, n - j);
            for (int k = 0; k < run; k++) Data[j + k] += src[i + k] * gain;
            i += run;
            j = 0;
        }
        return this;
    }

    /// <summary>Removes any constant offset (so filtered noise and distortion leave no DC).</summary>
    public SynthBuffer RemoveDc()
    {
        double sum = 0;
        foreach (var s in Data) sum += s;
        float mean = (float)(sum / Data.Length);
        for (int i = 0; i < Data.Length; i++) Data[i] -= mean;
        return this;
    }

    /// <summary>Short fades at both ends so the sound starts and stops without a click.</summary>
    public SynthBuffer FadeEdges(float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int a = Math.Min(Data.Length, (int)(fadeIn * SampleRate));
        for (int i = 0; i < a; i++) Data[i] *= (float)i / a;
        int b = Math.Min(Data.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < b; i++) Data[Data.Length - 1 - i] *= (float)i / b;
        return this;
    }

    /// <summary>
    /// A seamless loop: the last <paramref name="crossfade"/> seconds are blended into the start and
    /// cut off, so the end runs straight into the beginning. The result is that much shorter.
    /// </summary>
    public SynthBuffer MakeLoop(float crossfade)
    {
        int fade = Math.Clamp((int)(crossfade * SampleRate), 1, Data.Length / 2);
        int length = Data.Length - fade;
        var loop = OfSamples(length, SampleRate);
        Array.Copy(Data, loop.Data, length);
        for (int i = 0; i < fade; i++)
        {
            float k = (float)i / fade;
            // Equal-power blend keeps the level steady across the seam for noise-like sounds.
            loop.Data[i] = Data[i] * MathF.Sqrt(k) + Data[length + i] * MathF.Sqrt(1f - k);
        }
        return loop;
    }

    /// <summary>A small room: a few short echoes that thicken a dry sound.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SynthBuffer Room(float size = 0.03f, float amount = 0.3f)
    {
        var dry = (float[])Data.Clone();
        ReadOnlySpan<float> taps = [1f, 1.37f, 1.83f, 2.41f, 3.1f];
        float g = amount;
        foreach (float tap in taps)
        {
            int d = (int)(size * tap * SampleRate);
            for (int i = d; i < Data.Length; i++) Data[i] += dry[i - d] * g;
            g *= 0.7f;
        }
        return this;
    }

    public float Peak
    {
        get
        {
            float p = 0;
            foreach (var s in Data) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/> (silence stays silence).</summary>
    public SynthBuffer Normalize(float peak = 0.89f)
    {
        float p = Peak;
        if (p > 1e-9f) Gain(peak / p);
        return this;
    }

    /// <summary>The finished sound as a mono clip.</summary>
    public AudioClip ToClip(string name) => AudioClip.Adopt(name, (float[])Data.Clone(), 1, SampleRate);
}
