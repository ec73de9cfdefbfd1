using Hordefall.Engine.Audio;

namespace Hordefall.Game.Content.Sounds;

/// <summary>The breaking props' sounds: a crate splintering, a lamp's glass bursting and a drum's metal tearing.</summary>
public static class BlastSounds
{
    public const string CrateBreak = "break_crate", GlassBreak = "break_glass", DrumBreak = "break_drum";

    public static (string name, Func<SynthBuffer> make)[] Recipes =>
    [
        (CrateBreak, Crate),
        (GlassBreak, Glass),
        (DrumBreak, Drum),
    ];

    /// <summary>Splintering wood: a hollow knock, then a rattle of cracks as the planks part.</summary>
    static SynthBuffer Crate()
    {
        var b = new SynthBuffer(0.7f)
            .Tone(Waveform.Sine, 180f, 70f, 0f, 0.12f, 0.9f, Envelope.Percussive(0.001f, 0.12f))
            .Noise(NoiseColor.Pink, 0f, 0.05f, 1f, Envelope.Percussive(0.0005f, 0.05f), 601);
        for (int i = 0; i < 7; i++)
            b.Mix(new SynthBuffer(0.08f).Noise(NoiseColor.White, 0f, 0.03f, 0.8f - i * 0.08f, Envelope.Percussive(0.0005f, 0.03f), 610 + i).BandPass(900f + i * 260f, 1.4f), 0.04f + i * 0.07f);
        return b.LowPass(5000f).FadeEdges().Normalize(0.8f);
    }

    /// <summary>Glass bursting: a bright crash and a scatter of tinkling shards.</summary>
    static SynthBuffer Glass()
    {
        var b = new SynthBuffer(0.9f).Noise(NoiseColor.White, 0f, 0.15f, 1f, Envelope.Percussive(0.0005f, 0.15f), 701).HighPass(2500f);
        for (int i = 0; i < 9; i++)
            b.Tone(Waveform.Sine, 3200f + i * 530f, 0.05f + i * 0.08f, 0.09f, 0.35f, Envelope.Percussive(0.0005f, 0.09f));
        return b.FadeEdges().Normalize(0.7f);
    }

    /// <summary>A drum torn open: a deep metal clang under a burst of noise.</summary>
    static SynthBuffer Drum() => new SynthBuffer(0.8f)
        .Tone(Waveform.Triangle, 220f, 150f, 0f, 0.6f, 0.8f, Envelope.Percussive(0.001f, 0.6f))
        .Tone(Waveform.Sine, 347f, 0f, 0.45f, 0.5f, Envelope.Percussive(0.001f, 0.45f))
        .Noise(NoiseColor.Brown, 0f, 0.2f, 1f, Envelope.Percussive(0.001f, 0.2f), 801)
        .FadeEdges().Normalize(0.8f);
}
