/*
 * Pairs three sound names with functions that synthesize them: the menu's hover tick and the
 * shop's bought and refused sounds. The main menu asks the sound bank for the same names, so a
 * name changed here has to change there too.
 */
using Hordefall.Engine.Audio;

namespace Hordefall.Game.Content.Frontend;

/// <summary>The menu's own interface sounds (synthesized like the rest).</summary>
public static class FrontendSounds
{
    /// <summary>
    /// Each read makes a new array, and a buffer is synthesized only when its function is called.
    /// </summary>
    public static (string name, Func<SynthBuffer> make)[] Recipes =>
    [
        ("ui_hover", () => new SynthBuffer(0.05f)
            .Tone(Waveform.Sine, 2600f, 2300f, 0f, 0.03f, 0.5f, Envelope.Percussive(0.0005f, 0.03f))
            .HighPass(600f).Normalize(0.35f)),
        ("ui_buy", () => new SynthBuffer(0.6f)
            .Tone(Waveform.Square, Notes.Frequency(84), 0f, 0.08f, 0.4f, Envelope.Percussive(0.002f, 0.08f), pulseWidth: 0.25f)
            .Tone(Waveform.Square, Notes.Frequency(91), 0.08f, 0.25f, 0.45f, Envelope.Percussive(0.002f, 0.25f), pulseWidth: 0.25f)
            .Noise(NoiseColor.White, 0.08f, 0.2f, 0.12f, Envelope.Percussive(0.001f, 0.2f), 1401).HighPass(5000f)
            .Echo(0.09f, 0.25f, 0.35f).FadeEdges().Normalize(0.6f)),
        ("ui_denied", () => new SynthBuffer(0.4f)
            .Tone(Waveform.Saw, 160f, 0f, 0.12f, 0.5f, new Envelope(0.003f, 0.05f, 0.6f, 0.03f))
            .Tone(Waveform.Saw, 120f, 0.14f, 0.16f, 0.5f, new Envelope(0.003f, 0.05f, 0.6f, 0.05f))
            .LowPass(1400f).FadeEdges().Normalize(0.5f)),
    ];
}
