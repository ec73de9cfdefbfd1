/*
 * Builds a table of named sound recipes and synthesises each sound from noise and sine tones when
 * its delegate is invoked. Recipes turns the rows of Guns into two shots and a reload per gun,
 * then adds the pump, the bolt and the impacts. Shot layers a gun's blast from its ShotShape,
 * while Reload, Pump and Bolt place the short parts Click, Slide and Seat on a timeline. No state
 * is shared beyond the constant Guns table; each sound depends only on its parameters and integer
 * seed.
 */
using Hordefall.Engine.Audio;

namespace Hordefall.Game.Content.Sounds;

/// <summary>
/// Each gun's own shot (two variants), reload and, for the shotgun and the sniper rifle, the pump or
/// bolt after every shot; and the second variants of the impact sound groups. Deterministic seeds.
/// </summary>
public static class WeaponSounds
{
    /// <summary>
    /// Recipes registers sounds through this same method, so lookups and registrations cannot drift
    /// apart. The second shot variant is this name plus "_2".
    /// </summary>
    public static string ShotName(string weapon) => "w_" + weapon + "_shot";
    public static string ReloadName(string weapon) => "w_" + weapon + "_reload";

    /// <summary>The sound played 0.3 s after each shot, or null for guns without one.</summary>
    public static string? CyclingName(string weapon) => weapon switch
    {
        "shotgun" => "w_shotgun_pump",
        "sniper" => "w_sniper_bolt",
        _ => null,
    };

    /// <summary>
    /// Length, Body and Tail are seconds; Crack and the Thump pair are frequencies. Length covers
    /// the dry shot only, and the tail starts 0.004 s in, so Tail has to stay a little below it.
    /// Echo 0 means no echo; larger values lengthen the buffer and raise the echo levels.
    /// </summary>
    readonly record struct ShotShape(float Length, float Crack, float ThumpFrom, float ThumpTo, float Body, float Tail, float Drive, float Echo);

    /// <summary>
    /// The weapon strings are also the keys that Reload and CyclingName switch on, so a rename has
    /// to reach all three. Within a row the first shot uses seed to seed + 3, the variant seed + 5
    /// to seed + 8, and the reload starts at seed + 9.
    /// </summary>
    static readonly (string weapon, ShotShape shape, int seed)[] Guns =
    [
        ("pistole", new(0.2f, 1900f, 175f, 55f, 0.09f, 0.18f, 2.4f, 0f), 1010),
        ("revolver", new(0.36f, 1250f, 120f, 38f, 0.17f, 0.3f, 3f, 0f), 1020),
        ("desert", new(0.38f, 1100f, 110f, 36f, 0.19f, 0.32f, 3.4f, 0f), 1030),
        ("trusty44", new(0.4f, 1000f, 105f, 34f, 0.2f, 0.34f, 3.2f, 0.1f), 1040),
        ("rifle", new(0.26f, 2400f, 140f, 42f, 0.12f, 0.22f, 3.2f, 0f), 1050),
        ("pp90", new(0.15f, 2900f, 190f, 70f, 0.065f, 0.11f, 2.2f, 0f), 1060),
        ("minigun", new(0.08f, 3300f, 210f, 95f, 0.035f, 0.045f, 4f, 0f), 1070),
        ("shotgun", new(0.62f, 850f, 95f, 30f, 0.3f, 0.55f, 3.6f, 0f), 1080),
        ("sniper", new(0.3f, 2700f, 125f, 34f, 0.13f, 0.26f, 4.2f, 1f), 1090),
    ];

    /// <summary>Every recipe of this file, for the sound library.</summary>
    public static (string name, Func<SynthBuffer> make)[] Recipes
    {
        // Each read builds a new array, but no audio is computed until a make delegate runs.
        get
        {
            var list = new List<(string, Func<SynthBuffer>)>();
            foreach (var (weapon, shape, seed) in Guns)
            {
                var s = shape;
                int sd = seed;
                list.Add((ShotName(weapon), () => Shot(s, sd)));
                // The variant gets a brighter crack, a lower thump start and other noise: for
                // pistole the crack goes from 1900 to 2052 and the thump from 175 to 166.25.
                list.Add((ShotName(weapon) + "_2", () => Shot(s with { Crack = s.Crack * 1.08f, ThumpFrom = s.ThumpFrom * 0.95f }, sd + 5)));
                var w = weapon;
                list.Add((ReloadName(weapon), () => Reload(w, sd + 9)));
            }
            // Pump and Bolt return unnormalised buffers because Reload mixes them too, so the
            // level is set here. These names must match those returned by CyclingName.
            list.Add(("w_shotgun_pump", () => Pump(1101).Normalize(0.8f)));
            list.Add(("w_sniper_bolt", () => Bolt(1111).Normalize(0.8f)));
            list.Add(("w_impact_concrete_2", () => Chip(1201, 2900f, 0.12f)));
            list.Add(("w_impact_rock_2", () => Chip(1202, 1700f, 0.16f)));
            list.Add(("w_impact_mud_2", () => Thump(1203, 120f, 0.14f)));
            list.Add(("w_impact_wood_2", () => Knock(1204, 280f)));
            return list.ToArray();
        }
    }

    static SynthBuffer Shot(ShotShape s, int seed)
    {
        // Room for the echoes: sniper gets 0.3 + 0.5 + 0.6 = 1.4 s, trusty44 0.4 + 0.5 + 0.06 =
        // 0.96 s. The later echo starts at 0.48 s and lasts s.Length, so it still fits.
        float length = s.Length + (s.Echo > 0f ? 0.5f + s.Echo * 0.6f : 0f);
        var blast = new SynthBuffer(s.Length)
            .Noise(NoiseColor.White, 0f, 0.006f, 1.6f, Envelope.Percussive(0f, 0.006f), seed)
            .Noise(NoiseColor.White, 0f, s.Body, 1f, Envelope.Percussive(0.0005f, s.Body), seed + 1);
        // Crack and air both start from the same blast but in their own buffers, so the band-pass
        // and distortion of one do not touch the other.
        var crack = new SynthBuffer(s.Length).Mix(blast).BandPass(s.Crack, 0.45f).Distort(s.Drive);
        var air = new SynthBuffer(s.Length).Mix(blast).HighPass(4200f);
        var thump = new SynthBuffer(s.Length).Tone(Waveform.Sine, s.ThumpFrom, s.ThumpTo, 0f, s.Body, 1f, Envelope.Percussive(0.001f, s.Body), sweepCurve: 3f).Distort(1.5f);
        var tail = new SynthBuffer(s.Length).Noise(NoiseColor.Pink, 0.004f, s.Tail, 0.5f, Envelope.Percussive(0.01f, s.Tail), seed + 2).LowPassSweep(3500f, 400f);
        var dry = new SynthBuffer(s.Length).Mix(crack).Mix(air, 0f, 0.5f).Mix(thump, 0f, 0.55f).Mix(tail).RemoveDc();
        var b = new SynthBuffer(length).Mix(dry);
        if (s.Echo > 0f)
        {
            // Both echoes are taken from dry, not b, so the second does not repeat the first. The
            // later one is duller and quieter, as a distant reflection would be.
            b.Mix(new SynthBuffer(s.Length).Mix(dry).LowPass(1500f), 0.2f, 0.4f * s.Echo);
            b.Mix(new SynthBuffer(s.Length).Mix(dry).LowPass(800f), 0.48f, 0.22f * s.Echo);
            b.Noise(NoiseColor.Brown, 0.02f, length * 0.8f, 0.22f * s.Echo, Envelope.Percussive(0.05f, length * 0.8f), seed + 3);
        }
        // Normalising comes last, so the layer amplitudes above only set the balance between
        // layers.
        return b.FadeEdges(0.0003f, 0.03f).Normalize(0.95f);
    }

    // --- mechanism sounds ---

    static SynthBuffer Click(float pitch, int seed, float amplitude)
    {
        var b = new SynthBuffer(0.06f).Noise(NoiseColor.White, 0f, 0.003f, 1f, Envelope.Percussive(0f, 0.003f), seed);
        ReadOnlySpan<float> partials = [2300f, 3650f, 5200f, 7000f];
        // Higher partials are shorter and quieter: the fourth lasts 0.015 s at 0.1. The duration
        // would reach zero at a seventh entry. This Tone call has no target frequency; the 0f is
        // the start time.
        for (int i = 0; i < partials.Length; i++)
            b.Tone(Waveform.Sine, partials[i] * pitch, 0f, 0.03f - i * 0.005f, 0.4f / (i + 1), Envelope.Percussive(0.0002f, 0.03f - i * 0.005f));
        return b.HighPass(900f).Gain(amplitude);
    }

    static SynthBuffer Seat(float pitch, int seed, float length = 0.08f) =>
        new SynthBuffer(length).Tone(Waveform.Sine, 220f * pitch, 90f * pitch, 0f, length, 0.8f, Envelope.Percussive(0.001f, length), sweepCurve: 2f)
            .Noise(NoiseColor.White, 0f, length * 0.6f, 0.5f, Envelope.Percussive(0.001f, length * 0.6f), seed).LowPass(1800f);

    /// <summary>
    /// The band stays centred on from; to only steers the high-pass sweep, at half value.
    /// Slide(0.1f, 880f, 580f, ...) sweeps it from 440 to 290.
    /// </summary>
    static SynthBuffer Slide(float length, float from, float to, int seed) =>
        new SynthBuffer(length).Noise(NoiseColor.White, 0f, length, 0.6f, new Envelope(length * 0.3f, length * 0.5f, 0.3f, length * 0.2f), seed)
            .BandPass(from, 2f).HighPassSweep(from * 0.5f, to * 0.5f);

    /// <summary>
    /// Two strokes, each ending in a click and a seat: back at 0.09 s, forward at 0.29 s. Uses seed
    /// to seed + 5, so callers should leave six seeds free.
    /// </summary>
    static SynthBuffer Pump(int seed) => new SynthBuffer(0.45f)
        .Mix(Slide(0.1f, 880f, 580f, seed), 0f, 0.9f).Mix(Click(0.62f, seed + 1, 1f), 0.09f).Mix(Seat(0.8f, seed + 2, 0.06f), 0.09f, 0.7f)
        .Mix(Slide(0.09f, 680f, 1080f, seed + 3), 0.2f, 0.9f).Mix(Click(0.7f, seed + 4, 1f), 0.29f).Mix(Seat(1.0f, seed + 5, 0.06f), 0.29f, 0.7f)
        .FadeEdges();

    static SynthBuffer Bolt(int seed) => new SynthBuffer(0.55f)
        .Mix(Click(0.8f, seed, 1f), 0f)
        .Mix(Slide(0.14f, 1300f, 800f, seed + 1), 0.06f, 0.8f)
        .Mix(Click(0.92f, seed + 2, 0.8f), 0.2f)
        .Mix(Slide(0.14f, 800f, 1400f, seed + 3), 0.28f, 0.8f)
        .Mix(Click(0.75f, seed + 4, 1f), 0.44f).Mix(Seat(1.2f, seed + 5, 0.06f), 0.44f, 0.6f)
        .FadeEdges();

    /// <summary>A reload about as long as the gun's reload: magazine out, in, and the action worked.</summary>
    static SynthBuffer Reload(string weapon, int seed)
    {
        switch (weapon)
        {
            case "shotgun":
                {
                    var b = new SynthBuffer(1.9f);
                    for (int i = 0; i < 4; i++)
                    {
                        // Four shells go in at 0.1, 0.4, 0.7 and 1.0 s, the last ending near 1.13
                        // s, before the pump at 1.35 s. The seed offsets 0, 10, 20 and 30 keep the
                        // noises distinct for up to ten shells.
                        float at = 0.1f + i * 0.3f;
                        b.Mix(Slide(0.06f, 2200f, 1600f, seed + i), at, 0.4f);
                        b.Mix(Seat(1.3f + i * 0.05f, seed + 10 + i, 0.07f), at + 0.06f, 0.9f);
                        b.Mix(Click(1.05f - i * 0.04f, seed + 20 + i, 0.8f), at + 0.06f);
                    }
                    return b.Mix(Pump(seed + 30), 1.35f).FadeEdges().Normalize(0.8f);
                }
            case "sniper":
                return new SynthBuffer(2.4f).Mix(Bolt(seed), 0.05f, 0.8f)
                    .Mix(Seat(1.1f, seed + 6, 0.1f), 1.0f).Mix(Click(1.0f, seed + 7, 1f), 1.02f)
                    .Mix(Bolt(seed + 10), 1.7f).FadeEdges().Normalize(0.8f);
            case "revolver":
            case "trusty44":
                {
                    var b = new SynthBuffer(1.9f).Mix(Click(0.7f, seed, 1f), 0.05f).Mix(Slide(0.1f, 900f, 600f, seed + 1), 0.1f, 0.7f);
                    // Six rounds seat from 0.45 to 1.25 s with rising pitch, using seed + 2 to
                    // seed + 7, clear of the closing click at 1.55 s.
                    for (int i = 0; i < 6; i++) b.Mix(Seat(1.6f + i * 0.04f, seed + 2 + i, 0.04f), 0.45f + i * 0.16f, 0.7f);
                    return b.Mix(Click(0.8f, seed + 9, 1f), 1.55f).Mix(Seat(1.0f, seed + 10, 0.06f), 1.55f, 0.7f).FadeEdges().Normalize(0.8f);
                }
            case "pistole":
            case "desert":
                {
                    // k stretches the buffer and the later start times but not the parts
                    // themselves, and lowers the magazine seat: desert ends with a click at 1.326
                    // s in a 1.56 s buffer.
                    float k = weapon == "desert" ? 1.3f : 1f;
                    return new SynthBuffer(1.2f * k)
                        .Mix(Click(0.9f, seed, 1.2f), 0.08f).Mix(Slide(0.12f, 1400f, 900f, seed + 1), 0.12f, 1.2f)
                        .Mix(Seat(1.2f / k, seed + 2), 0.6f * k, 0.9f).Mix(Click(1.1f, seed + 3, 1f), 0.62f * k)
                        .Mix(Slide(0.16f, 1800f, 2600f, seed + 4), 0.85f * k, 0.7f)
                        .Mix(Click(0.8f, seed + 5, 1f), 1.02f * k).FadeEdges().Normalize(0.8f);
                }
            default:
                {
                    // Also catches rifle and any unlisted name, at 1.75 s. Start times scale by k
                    // while part lengths stay fixed, so below k = 0.8 (1.4 s) the last slide would
                    // run into the closing click; pp90 sits at about 0.83.
                    float length = weapon switch { "minigun" => 2.9f, "pp90" => 1.45f, _ => 1.75f };
                    float k = length / 1.75f;
                    return new SynthBuffer(length)
                        .Mix(Click(0.85f, seed, 0.8f), 0.1f * k).Mix(Slide(0.18f, 1200f, 700f, seed + 1), 0.15f * k, 0.6f)
                        .Mix(Seat(weapon == "minigun" ? 0.7f : 0.9f, seed + 2, 0.1f), 0.8f * k, 1f).Mix(Click(1.0f, seed + 3, 1f), 0.82f * k)
                        .Mix(Click(0.7f, seed + 4, 0.9f), 1.25f * k).Mix(Slide(0.2f, 1500f, 2400f, seed + 5), 1.3f * k, 0.8f)
                        .Mix(Click(0.75f, seed + 6, 1f), 1.55f * k).Mix(Seat(1.4f, seed + 7, 0.06f), 1.55f * k, 0.6f)
                        .FadeEdges().Normalize(0.8f);
                }
        }
    }

    // --- impacts ---

    static SynthBuffer Chip(int seed, float band, float length)
    {
        var chips = new SynthBuffer(length).Noise(NoiseColor.White, 0f, length * 0.45f, 1f, Envelope.Percussive(0.0005f, length * 0.45f), seed).BandPass(band, 0.9f);
        // The crumble starts 0.015 s late and lasts 80% of length, so lengths under 0.075 s would
        // cut it off.
        var crumble = new SynthBuffer(length).Noise(NoiseColor.Pink, 0.015f, length * 0.8f, 0.35f, Envelope.Percussive(0.01f, length * 0.8f), seed + 1).LowPass(2200f).Tremolo(55f, 0.7f);
        return new SynthBuffer(length).Mix(chips).Mix(crumble).Distort(1.4f).RemoveDc().FadeEdges(0.0003f, 0.01f).Normalize(0.85f);
    }

    /// <summary>
    /// The low-pass runs before the tone is added, so it dulls only the noise.
    /// </summary>
    static SynthBuffer Thump(int seed, float pitch, float length) => new SynthBuffer(length)
        .Noise(NoiseColor.Brown, 0f, length * 0.7f, 1f, Envelope.Percussive(0.001f, length * 0.7f), seed).LowPass(1000f)
        .Tone(Waveform.Sine, pitch, pitch * 0.45f, 0f, length * 0.4f, 0.6f, Envelope.Percussive(0.001f, length * 0.4f))
        .RemoveDc().FadeEdges(0.0005f, 0.01f).Normalize(0.75f);

    /// <summary>
    /// Here the band-pass comes after every layer, so it shapes the two tones as well as the noise.
    /// </summary>
    static SynthBuffer Knock(int seed, float pitch) => new SynthBuffer(0.14f)
        .Tone(Waveform.Sine, pitch, pitch * 0.85f, 0f, 0.08f, 1f, Envelope.Percussive(0.0005f, 0.08f))
        .Tone(Waveform.Sine, pitch * 1.9f, 0f, 0.05f, 0.5f, Envelope.Percussive(0.0005f, 0.05f))
        .Noise(NoiseColor.White, 0f, 0.03f, 0.6f, Envelope.Percussive(0.0005f, 0.03f), seed).BandPass(1200f, 1.5f)
        .FadeEdges(0.0003f, 0.01f).Normalize(0.85f);
}
