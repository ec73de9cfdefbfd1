/*
 * Sums playing clips into one stereo float buffer, resampling each through a fractional position
 * in its clip. Play claims a slot in a fixed array and returns its index with a generation number;
 * Steer, Seek and Stop act only while that generation still matches, so a late call cannot reach
 * the slot's next voice. One lock guards the voices and the master gain, and Mix holds it for the
 * entire buffer, so game-side calls wait for a running mix. Voices that reach their end free their
 * slots inside Mix.
 */
namespace Hordefall.Engine.Audio;

/// <summary>A playing voice in the mixer; stale once the voice ends or is reused.</summary>
internal readonly record struct VoiceHandle(int Index, int Generation)
{
    /// <summary>
    /// Play raises the generation before handing it out, so a default handle, which would otherwise
    /// point at slot 0, matches no voice.
    /// </summary>
    public bool IsNone => Generation == 0;
}

/// <summary>
/// Mixes any number of overlapping voices (clip, position, pitch, left and right gain, loop) into a
/// stereo float stream. The game thread starts and steers voices; the device's audio thread pulls
/// mixed frames. Gains glide over one buffer so per-frame changes of 3D sources do not click.
/// </summary>
internal sealed class AudioMixer
{
    public const int MaxVoices = 64;

    struct Voice
    {
        public AudioClip? Clip;
        public double Position;   // in clip frames
        public double Step;       // clip frames per output frame
        /// <summary>
        /// Mix moves the first pair towards the targets; Steer writes only the targets.
        /// </summary>
        public float GainL, GainR, TargetL, TargetR;
        public bool Loop, Paused, Active;
        public int Generation;
        public long Started;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly object gate = new();
    long startCounter;
    float master = 1f;

    public AudioMixer(int outputRate) => OutputRate = outputRate;

    public int OutputRate { get; }

    public float Master { set { lock (gate) master = value; } }

    /// <summary>Frames mixed so far (diagnostics).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Largest sample of the latest buffer (diagnostics).</summary>
    public float LastPeak { get; private set; }

    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                for (int i = 0; i < voices.Length; i++) if (voices[i].Active) n++;
                return n;
            }
        }
    }

    public VoiceHandle Play(AudioClip clip, float startSeconds, bool loop, float pitch, float gainL, float gainR)
    {
        lock (gate)
        {
            int slot = -1;
            for (int i = 0; i < voices.Length; i++) if (!voices[i].Active) { slot = i; break; }
            if (slot < 0)
            {
                // Full: take the oldest voice that does not loop (or else the oldest of all).
                long oldest = long.MaxValue;
                for (int i = 0; i < voices.Length; i++)
                {
                    // The large bias ranks loops as younger than non-looping voices: a one-shot
                    // started 50th is taken before a loop started 3rd.
                    long age = voices[i].Started + (voices[i].Loop ? long.MaxValue / 2 : 0);
                    if (age < oldest) { oldest = age; slot = i; }
                }
            }
            // Voice is a struct, so this must be a reference; writes to a copy would not reach the
            // array.
            ref var v = ref voices[slot];
            v.Clip = clip;
            // Stopping at the last frame keeps Mix's first read inside the data; the inner Max
            // covers an empty clip.
            v.Position = Math.Clamp(startSeconds * clip.Frequency, 0, Math.Max(0, clip.Frames - 1));
            // A 22050 Hz clip at pitch 1 on a 44100 Hz output steps 0.5 clip frames per output
            // frame.
            v.Step = clip.Frequency / (double)OutputRate * pitch;
            v.GainL = v.TargetL = gainL;
            v.GainR = v.TargetR = gainR;
            v.Loop = loop;
            v.Paused = false;
            // An empty clip never becomes active, so Mix neither indexes its data nor takes a
            // remainder by zero.
            v.Active = clip.Frames > 0;
            // Wraps to 1 rather than 0, because 0 marks an empty handle.
            v.Generation = v.Generation == int.MaxValue ? 1 : v.Generation + 1;
            v.Started = ++startCounter;
            return new VoiceHandle(slot, v.Generation);
        }
    }

    public void Steer(VoiceHandle h, float pitch, float gainL, float gainR, bool paused, bool? loop = null)
    {
        if (h.IsNone) return;
        lock (gate)
        {
            ref var v = ref voices[h.Index];
            // The Active test also guarantees a clip for the next line, since ending a voice
            // clears both.
            if (!v.Active || v.Generation != h.Generation) return;
            v.Step = v.Clip!.Frequency / (double)OutputRate * pitch;
            v.TargetL = gainL;
            v.TargetR = gainR;
            v.Paused = paused;
            if (loop is bool l) v.Loop = l;
        }
    }

    public void Seek(VoiceHandle h, float seconds)
    {
        if (h.IsNone) return;
        lock (gate)
        {
            ref var v = ref voices[h.Index];
            if (v.Active && v.Generation == h.Generation)
                v.Position = Math.Clamp(seconds * v.Clip!.Frequency, 0, Math.Max(0, v.Clip.Frames - 1));
        }
    }

    public void Stop(VoiceHandle h)
    {
        if (h.IsNone) return;
        lock (gate)
        {
            ref var v = ref voices[h.Index];
            if (v.Generation == h.Generation) { v.Active = false; v.Clip = null; }
        }
    }

    public void StopAll()
    {
        // Generations stay as they are; old handles are ignored because the slots are inactive,
        // and the next Play raises the number.
        lock (gate)
            for (int i = 0; i < voices.Length; i++) { voices[i].Active = false; voices[i].Clip = null; }
    }

    /// <summary>Fills interleaved stereo frames (audio thread).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        float invFrames = 1f / frames;
        lock (gate)
        {
            for (int vi = 0; vi < voices.Length; vi++)
            {
                ref var v = ref voices[vi];
                // A paused voice keeps its position and last gains, so it resumes there and glides
                // from those gains.
                if (!v.Active || v.Paused) continue;
                var clip = v.Clip!;
                var data = clip.Data;
                int channels = clip.Channels;
                int clipFrames = clip.Frames;
                double pos = v.Position, step = v.Step;
                float gl = v.GainL, gr = v.GainR;
                float dl = (v.TargetL - gl) * invFrames, dr = (v.TargetR - gr) * invFrames;
                for (int f = 0; f < frames; f++)
                {
                    int i0 = (int)pos;
                    float frac = (float)(pos - i0);
                    int i1 = i0 + 1;
                    // A loop blends its last frame into its first for a seamless join; otherwise
                    // the last frame is held.
                    if (i1 >= clipFrames) i1 = v.Loop ? 0 : i0;
                    float l, r;
                    if (channels == 1)
                    {
                        l = data[i0] + (data[i1] - data[i0]) * frac;
                        r = l;
                    }
                    else
                    {
                        l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * frac;
                        r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * frac;
                    }
                    output[f * 2] += l * gl;
                    output[f * 2 + 1] += r * gr;
                    gl += dl;
                    gr += dr;
                    pos += step;
                    if (pos >= clipFrames)
                    {
                        // The remainder keeps the fraction, so 100.5 in a 100-frame clip becomes
                        // 0.5, and it copes with steps longer than the clip.
                        if (v.Loop) pos %= clipFrames;
                        else { v.Active = false; v.Clip = null; break; }
                    }
                }
                v.Position = pos;
                // Landing exactly on the target discards rounding error from the per-frame
                // additions.
                v.GainL = v.TargetL;
                v.GainR = v.TargetR;
            }
            float m = master, peak = 0f;
            for (int i = 0; i < output.Length; i++)
            {
                // Master applies before the knee. A value of 1.0 becomes 0.8 + 0.2 × tanh(1),
                // about 0.952; the slope is 1 where the curve begins, and results stay within ±1.
                float s = output[i] * m;
                // Soft knee above 0.8 so a pile of loud voices bends instead of wrapping.
                if (s > 0.8f) s = 0.8f + 0.2f * MathF.Tanh((s - 0.8f) * 5f);
                else if (s < -0.8f) s = -0.8f + 0.2f * MathF.Tanh((s + 0.8f) * 5f);
                output[i] = s;
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            LastPeak = peak;
            FramesMixed += frames;
        }
    }
}
