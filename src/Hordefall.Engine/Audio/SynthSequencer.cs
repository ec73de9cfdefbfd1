namespace Hordefall.Engine.Audio;

/// <summary>
/// A tiny step sequencer for music loops: a grid of steps at a tempo, drum tracks from patterns
/// ("x" hit, "X" accent, "." rest) and note tracks from MIDI numbers (-1 rest). Rendering lays every
/// hit into one buffer exactly one loop long; tails that run past the end wrap to the start, so the
/// clip loops without a seam.
/// </summary>
public sealed class StepSequencer
{
    readonly List<(int step, SynthBuffer sound, float gain)> hits = new();

    public StepSequencer(float bpm, int stepsPerBeat, int steps, int sampleRate = SynthBuffer.DefaultRate)
    {
        if (bpm <= 0f || stepsPerBeat <= 0 || steps <= 0) throw new ArgumentOutOfRangeException(nameof(steps), "tempo and steps must be positive");
        Bpm = bpm;
        StepsPerBeat = stepsPerBeat;
        Steps = steps;
        SampleRate = sampleRate;
    }

    public float Bpm { get; }
    public int StepsPerBeat { get; }
    public int Steps { get; }
    public int SampleRate { get; }

    public float StepSeconds => 60f / Bpm / StepsPerBeat;
    public float LoopSeconds => StepSeconds * Steps;

    /// <summary>A drum track: the pattern repeats to fill the loop; "X" plays at full gain, "x" at 0.7.</summary>
    public StepSequencer Pattern(string pattern, SynthBuffer sound, float gain = 1f)
    {
        if (pattern.Length == 0) return this;
        for (int s = 0; s < Steps; s++)
        {
            char c = pattern[s % pattern.Length];
            if (c == 'X') hits.Add((s, sound, gain));
            else if (c == 'x') hits.Add((s, sound, gain * 0.7f));
        }
        return this;
    }

    /// <summary>
    /// A note track: one entry per step (repeating), a MIDI note or -1 for a rest; each note lasts
    /// <paramref name="lengthSteps"/> steps. The instrument makes a note from its frequency and
    /// length in seconds; equal notes are made once.
    /// </summary>
    public StepSequencer Notes(int[] notes, int lengthSteps, Func<float, float, SynthBuffer> instrument, float gain = 1f)
    {
        if (notes.Length == 0) return this;
        var made = new Dictionary<int, SynthBuffer>();
        float seconds = lengthSteps * StepSeconds;
        for (int s = 0; s < Steps; s++)
        {
            int n = notes[s % notes.Length];
            if (n < 0) continue;
            if (!made.TryGetValue(n, out var sound))
            {
                sound = instrument(Hordefall.Engine.Audio.Notes.Frequency(n), seconds);
                made[n] = sound;
            }
            hits.Add((s, sound, gain));
        }
        return this;
    }

    /// <summary>One loop of everything added.</summary>
    public SynthBuffer Render()
    {
        var loop = SynthBuffer.OfSamples((int)Math.Round((double)Steps * 60.0 / Bpm / StepsPerBeat * SampleRate), SampleRate);
        foreach (var (step, sound, gain) in hits) loop.MixWrappedAt(sound, (int)Math.Round((double)step * 60.0 / Bpm / StepsPerBeat * SampleRate), gain);
        return loop;
    }
}
