/*
 * Checks the synthesizer by measuring the samples it makes: zero crossings for pitch, RMS for
 * loudness and Peak for the largest level. SynthBuffer calls are chained, each working on the
 * result of the one before, so their order matters. Limits are loose where a waveform or filter is
 * only roughly known, and exact where lengths, seeds or reuse of notes must hold. The sequencer
 * tests use 8000 Hz, which makes a 0.125 s step 1000 samples.
 */
using Hordefall.Engine.Audio;

namespace Hordefall.Engine.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Counts steps from below zero to zero or above, one per cycle for a plain wave, so over one
    /// second the count is the frequency in Hz. A wave that starts at zero is not counted for its
    /// first sample.
    /// </summary>
    static int RisingZeroCrossings(float[] data)
    {
        int n = 0;
        for (int i = 1; i < data.Length; i++) if (data[i - 1] < 0f && data[i] >= 0f) n++;
        return n;
    }

    /// <summary>
    /// The bounds are sample indexes with the end left out, and a negative end means the whole
    /// rest. Math.Max keeps an empty range from dividing by zero, giving 0.
    /// </summary>
    static float Rms(float[] d, int from = 0, int to = -1)
    {
        if (to < 0) to = d.Length;
        double s = 0;
        for (int i = from; i < to; i++) s += d[i] * d[i];
        return (float)Math.Sqrt(s / Math.Max(1, to - from));
    }

    [Fact]
    public void Oscillators_hold_their_pitch_and_sweeps_move_it()
    {
        foreach (var wave in Enum.GetValues<Waveform>())
        {
            var b = new SynthBuffer(1f).Tone(wave, 440f, 0f, 1f, 0.8f, Envelope.Gate());
            Assert.InRange(RisingZeroCrossings(b.Data), 436, 444);
            Assert.InRange(b.Peak, 0.5f, 1.0f);
        }

        // 1000 Hz falling to 100 Hz: many more cycles in the first tenth than in the last.
        var sweep = new SynthBuffer(1f).Tone(Waveform.Sine, 1000f, 100f, 0f, 1f, 1f, Envelope.Gate());
        // Each slice lasts 0.1 s, so ten times its count is the average pitch there: 70 to 100
        // crossings mean 700 to 1000 Hz, and 9 to 14 mean 90 to 140 Hz.
        int n = sweep.Length / 10;
        int early = RisingZeroCrossings(sweep.Data[..n]);
        int late = RisingZeroCrossings(sweep.Data[^n..]);
        Assert.InRange(early, 70, 100);
        Assert.InRange(late, 9, 14);
    }

    [Fact]
    public void Envelope_shapes_levels_over_time()
    {
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.4f);
        // With the gate held for 1 s, the level climbs to 1 at 0.1 s, falls to 0.5 by 0.3 s, holds
        // until 1.0 s and reaches 0 at 1.4 s. Times before the start and after the end give 0.
        var cases = new (float t, float expected)[] { (-1f, 0f), (0f, 0f), (0.05f, 0.5f), (0.1f, 1f), (0.3f, 0.5f), (0.9f, 0.5f), (1.0f, 0.5f), (1.4f, 0f), (2f, 0f) };
        foreach (var (t, expected) in cases) Assert.Equal(expected, env.At(t, 1f), 3);
        Assert.Equal(1.4f, env.Length(1f), 5);
        // The percussive length is attack plus decay, 0.1 + 0.2, however long the note is held.
        Assert.Equal(0.3f, Envelope.Percussive(0.1f, 0.2f).Length(5f), 5);
    }

    [Fact]
    public void Noise_is_seeded_and_filters_remove_their_band()
    {
        var a = new SynthBuffer(0.5f).Noise(NoiseColor.White, 0f, 0.5f, 0.5f, Envelope.Gate(), seed: 7);
        var b = new SynthBuffer(0.5f).Noise(NoiseColor.White, 0f, 0.5f, 0.5f, Envelope.Gate(), seed: 7);
        var c = new SynthBuffer(0.5f).Noise(NoiseColor.White, 0f, 0.5f, 0.5f, Envelope.Gate(), seed: 8);
        Assert.Equal(a.Data, b.Data);
        Assert.NotEqual(a.Data, c.Data);

        float white = Rms(a.Data);
        var low = new SynthBuffer(0.5f).Mix(a).LowPass(300f);
        Assert.True(Rms(low.Data) < white * 0.3f);

        // A high-pass at 2 kHz all but removes a 100 Hz tone and keeps a 8 kHz one.
        var hum = new SynthBuffer(0.5f).Tone(Waveform.Sine, 100f, 0f, 0.5f, 0.5f, Envelope.Gate()).HighPass(2000f);
        var hiss = new SynthBuffer(0.5f).Tone(Waveform.Sine, 8000f, 0f, 0.5f, 0.5f, Envelope.Gate()).HighPass(2000f);
        // Skipping the first 2000 samples leaves out the filter's settling. A 0.5 sine has an RMS
        // of about 0.35, so 0.3 means the high tone is nearly untouched.
        Assert.True(Rms(hum.Data, 2000) < 0.01f);
        Assert.True(Rms(hiss.Data, 2000) > 0.3f);

        foreach (var color in new[] { NoiseColor.Pink, NoiseColor.Brown })
        {
            var n = new SynthBuffer(1f).Noise(color, 0f, 1f, 1f, Envelope.Gate(), seed: 1);
            Assert.InRange(Rms(n.Data), 0.02f, 1f);
            // Mixing into a fresh buffer leaves the noise itself unfiltered for the comparison on
            // the right.
            Assert.True(Rms(new SynthBuffer(1f).Mix(n).HighPass(4000f).Data) < Rms(n.Data) * 0.5f, color.ToString());
        }
    }

    [Fact]
    public void Distortion_and_normalising_stay_inside_full_scale()
    {
        var b = new SynthBuffer(0.2f).Tone(Waveform.Saw, 110f, 0f, 0.2f, 3f, Envelope.Gate()).Distort(4f);
        Assert.InRange(b.Peak, 0.9f, 1.0001f);
        // The calls change the buffer itself, which is why the peak can be read from b afterwards.
        b.Gain(5f).Normalize(0.8f);
        Assert.Equal(0.8f, b.Peak, 4);
        var clip = b.ToClip("grit");
        Assert.Equal(0.8f, clip.Peak, 4);
        Assert.Equal(b.Length, clip.Frames);

        // Silence has a peak of 0, so there is nothing to scale by. It must stay silent and not
        // turn into NaN.
        var silent = new SynthBuffer(0.1f).Normalize();
        Assert.Equal(0f, silent.Peak);
    }

    [Fact]
    public void Sequencer_loops_exactly_and_wraps_tails()
    {
        var seq = new StepSequencer(bpm: 120, stepsPerBeat: 4, steps: 16, sampleRate: 8000);
        Assert.Equal(0.125f, seq.StepSeconds, 6);
        Assert.Equal(2f, seq.LoopSeconds, 6);

        var hit8k = new SynthBuffer(0.5f, 8000).Tone(Waveform.Sine, 200f, 0f, 0.5f, 0.5f, Envelope.Gate(0f));
        // The hit starts at step 15, sample 15000, and is 4000 samples long: 1000 fit before the
        // end and 3000 land at the start. The ranges below stop a little short of those edges.
        var loop = seq.Pattern("...............X", hit8k).Render();
        Assert.Equal(16000, loop.Length);
        // The last step's hit is 0.5 s long: 0.125 s fit before the end, the rest wraps to the start.
        Assert.True(Rms(loop.Data, 0, 2800) > 0.3f);
        Assert.True(Rms(loop.Data, 3200, 13900) < 1e-6f);
        Assert.True(Rms(loop.Data, 15000, 16000) > 0.3f);

        int made = 0;
        // Each entry is a note number and -1 is a rest. The factory receives a frequency and a
        // length in seconds, and is called for 60 and 64 only, since the second 60 reuses the
        // first buffer.
        var notes = new StepSequencer(120, 4, 8, 8000).Notes(new[] { 60, -1, 60, 64 }, 1, (f, s) => { made++; return new SynthBuffer(s, 8000).Tone(Waveform.Triangle, f, 0f, s, 0.5f, Envelope.Gate()); });
        var melody = notes.Render();
        Assert.Equal(2, made); // equal notes are made once
        Assert.Equal(8000, melody.Length);
        Assert.True(Rms(melody.Data, 1000, 2000) < 1e-6f); // the rest on step 1
    }
}
