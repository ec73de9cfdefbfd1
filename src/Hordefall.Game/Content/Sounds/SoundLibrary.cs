/*
 * Turns a table of named recipes into audio clips. RegisterAll wraps the recipes in Lazy values,
 * hands those to SoundBank and starts a background task that reads them; whichever thread asks
 * first does the work and others wait for it. Gate guards the set-up of the shared fields, which
 * only the first call builds. Recipes layer SynthBuffers: small helpers for clicks, thuds, voices
 * and drums are mixed at set times into larger sounds, then faded and levelled. Buffer methods
 * change the buffer they are called on, so a layer with its own filter starts as a new buffer with
 * the source mixed in.
 */
using System.Collections.Concurrent;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, made by the synthesizer and registered in the sound bank by name. The
/// sounds are deterministic (fixed seeds) and made once per process: <see cref="RegisterAll"/>
/// registers them at once and gets them ready on a few worker threads in the background; a sound
/// asked for before its turn is made on the spot (or waited for), so nobody ever gets half a clip.
/// With a cache folder, each sound is made once per build of the code and read from its file at
/// later starts.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Held for the whole of RegisterAll, so two threads calling it together cannot build two sets
    /// of clips or start two warm-ups.
    /// </summary>
    static readonly object Gate = new();
    /// <summary>
    /// Null until the first RegisterAll; its being set is what marks the library as built. Kept in
    /// the order of Recipes.
    /// </summary>
    static (string name, Lazy<AudioClip> clip)[]? clips;
    /// <summary>
    /// Set in the same locked block as clips, so it is there once RegisterAll has returned.
    /// RegisterAllNow waits on it.
    /// </summary>
    static Task? warmUp;

    /// <summary>Every name this library registers, in order.</summary>
    public static IReadOnlyList<string> Names => Recipes.Select(r => r.name).ToArray();

    /// <summary>The cache the sounds of this process come from, if one was given.</summary>
    public static SoundCache? Cache { get; private set; }

    /// <summary>
    /// Registers every sound and starts getting them ready in the background, from files in the
    /// cache folder when one is given (the first call of a process decides), else by synthesis.
    /// </summary>
    public static void RegisterAll(string? cacheFolder = null)
    {
        // Synthesis runs outside this lock, on the workers or on the thread that first reads a
        // clip, so callers hold it only for the set-up and the registering.
        lock (Gate)
        {
            // On later calls this block is skipped: their cacheFolder is ignored and the same Lazy
            // values are registered again, so no sound is made twice.
            if (clips == null)
            {
                // The version is drawn from the type with the recipes and the type that renders
                // them, since a change in either can alter the samples. The local variable, not
                // the property, is what the lambdas below capture.
                var cache = cacheFolder != null ? new SoundCache(cacheFolder, SoundCache.VersionOf(typeof(SoundLibrary), typeof(SynthBuffer))) : null;
                Cache = cache;
                // Nothing is made here; the factory runs at the first read of Value.
                // ExecutionAndPublication lets one thread run it while others block, and it also
                // keeps an exception: a recipe that throws will throw the same again at each later
                // read.
                clips = Recipes.Select(r => (r.name, new Lazy<AudioClip>(
                    () => cache != null ? cache.GetOrMake(r.name, () => r.make().ToClip(r.name)) : r.make().ToClip(r.name),
                    LazyThreadSafetyMode.ExecutionAndPublication))).ToArray();
                // The longest (the music, listed last) start first, one sound per worker at a time,
                // on half the cores so the start of the game keeps the rest.
                var longestFirst = clips.Reverse().ToArray();
                // Zero is not a legal degree of parallelism, and on a single core 1 / 2 gives 0,
                // hence the Max. With 8 cores, 4 workers run.
                var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
                // The task is not awaited here, so the caller goes on at once. An exception from a
                // recipe ends up in this task and surfaces where it is waited on.
                warmUp = Task.Run(() =>
                {
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    // Reading Value is what does the work; a clip some other thread has already
                    // made comes back at once. If a recipe throws, ForEach throws too, and the
                    // logging and clearing below do not run.
                    Parallel.ForEach(Partitioner.Create(longestFirst, loadBalance: true), options, c => _ = c.clip.Value);
                    if (cache == null) return;
                    double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    Log.Info($"Sounds ready in {ms:F0} ms: {cache.Hits} read from the cache, {cache.Misses} made ({cache.Folder}).");
                    // Runs after the loop, when this version's sounds are all ready. A start
                    // served wholly from the cache has no misses and leaves the folder alone.
                    if (cache.Misses > 0) cache.RemoveOtherVersions();
                });
            }
            // The bank receives the Lazy and not the clip, so registering costs no synthesis and a
            // sound can be looked up while the workers are still busy.
            foreach (var (name, clip) in clips) SoundBank.Register(name, clip);
        }
    }

    /// <summary>Makes one sound afresh, bypassing the cache (tests compare it with the registered clip).</summary>
    internal static AudioClip Make(string name)
    {
        // Names are compared exactly, case included, and the first match wins. The recipe runs
        // anew on each call, and no shared field is touched.
        foreach (var (n, make) in Recipes)
            if (n == name) return make().ToClip(n);
        // An unknown name throws instead of giving silence, so a misspelt name shows up at once.
        throw new KeyNotFoundException($"No sound named \"{name}\" in the library.");
    }

    /// <summary>Registers every sound and waits until all are made.</summary>
    public static void RegisterAllNow()
    {
        // Passes no folder, so if this is the first call of the process the sounds are
        // synthesized. If an earlier call gave a folder, that cache stays in use.
        RegisterAll();
        // Wait rethrows a failed recipe as an AggregateException.
        warmUp!.Wait();
    }

    /// <summary>
    /// A property, so each read builds a new array of names and delegates but renders nothing. The
    /// order matters: the warm-up walks it backwards, so long sounds belong at the end. Names must
    /// be unique, because Make stops at the first match. The number given to most recipes is a
    /// noise seed, to which helpers add small offsets; changing one changes the samples.
    /// </summary>
    static (string name, Func<SynthBuffer> make)[] Recipes =>
    [
        ("shot_pistol", () => Shot(0.22f, crack: 1800f, thumpFrom: 170f, thumpTo: 50f, body: 0.11f, tail: 0.2f, drive: 2.5f, seed: 11)),
        ("shot_pistol_2", () => Shot(0.22f, crack: 2000f, thumpFrom: 180f, thumpTo: 55f, body: 0.1f, tail: 0.2f, drive: 2.5f, seed: 12)),
        ("shot_revolver", () => Shot(0.38f, crack: 1200f, thumpFrom: 120f, thumpTo: 38f, body: 0.18f, tail: 0.32f, drive: 3f, seed: 13)),
        ("shot_rifle", () => Shot(0.28f, crack: 2400f, thumpFrom: 140f, thumpTo: 42f, body: 0.13f, tail: 0.24f, drive: 3.2f, seed: 21)),
        ("shot_rifle_2", () => Shot(0.28f, crack: 2200f, thumpFrom: 150f, thumpTo: 44f, body: 0.12f, tail: 0.24f, drive: 3.2f, seed: 22)),
        ("shot_smg", () => Shot(0.16f, crack: 2800f, thumpFrom: 190f, thumpTo: 70f, body: 0.07f, tail: 0.12f, drive: 2.2f, seed: 23)),
        ("shot_minigun", () => Shot(0.08f, crack: 3200f, thumpFrom: 200f, thumpTo: 90f, body: 0.04f, tail: 0.05f, drive: 4f, seed: 24)),
        ("shot_shotgun", () => Shot(0.65f, crack: 900f, thumpFrom: 100f, thumpTo: 30f, body: 0.3f, tail: 0.55f, drive: 3.5f, seed: 31)),
        ("shot_shotgun_2", () => Shot(0.65f, crack: 1000f, thumpFrom: 95f, thumpTo: 32f, body: 0.28f, tail: 0.55f, drive: 3.5f, seed: 32)),
        ("shot_sniper", () => Sniper(41)),
        ("shot_sniper_2", () => Sniper(42)),
        ("shot_flamethrower", Flamethrower),
        ("empty_click", () => new SynthBuffer(0.12f).Mix(MetalClick(1.3f, 51, 1f)).Mix(MetalClick(1.1f, 52, 0.5f), 0.035f).Normalize(0.6f)),
        ("fire_select", () => new SynthBuffer(0.16f).Mix(MetalClick(1.4f, 53, 1f)).Mix(MetalClick(1.25f, 54, 0.8f), 0.07f).Normalize(0.6f)),
        ("reload_pistol", ReloadPistol),
        ("reload_rifle", ReloadRifle),
        ("reload_shotgun", ReloadShotgun),
        ("reload_sniper", ReloadSniper),
        ("pump_shotgun", () => Pump(61).Normalize(0.8f)),
        ("bolt_sniper", () => Bolt(62).Normalize(0.8f)),
        ("impact_concrete", () => ImpactConcrete(71)),
        ("impact_rock", () => ImpactRock(72)),
        ("impact_metal", () => ImpactMetal(73, 1f)),
        ("impact_metal_2", () => ImpactMetal(74, 1.18f)),
        ("impact_metal_3", () => ImpactMetal(75, 0.86f)),
        ("impact_wood", () => ImpactWood(76)),
        ("impact_flesh", () => ImpactFlesh(77, 1f, false)),
        ("impact_flesh_2", () => ImpactFlesh(78, 0.9f, false)),
        ("impact_flesh_3", () => ImpactFlesh(79, 1.12f, false)),
        ("impact_flesh_4", () => ImpactFlesh(80, 0.8f, false)),
        ("impact_flesh_5", () => ImpactFlesh(81, 0.75f, true)),
        ("impact_flesh_6", () => ImpactFlesh(82, 0.85f, true)),
        ("impact_dirt", () => ImpactDirt(83)),
        ("bounce_metal", () => new SynthBuffer(0.2f).Mix(MetalClick(0.8f, 84, 1f)).Mix(Ring(2600f, 0.12f, 85), 0f, 0.4f).Normalize(0.5f)),
        ("explosion", () => Explosion(91, 1f)),
        ("explosion_2", () => Explosion(92, 0.92f)),
        ("explosion_3", () => Explosion(93, 1.08f)),
        ("grenade_pin", GrenadePin),
        ("zombie_idle_1", () => ZombieMoan(101, 88f, 2.0f, 1.5f)),
        ("zombie_idle_2", () => ZombieMoan(102, 76f, 2.4f, 1.2f)),
        ("zombie_idle_3", () => ZombieMoan(103, 98f, 1.7f, 2.0f)),
        ("zombie_pursuit_1", () => ZombieGrowl(111, 120f, 1.3f, 0.8f)),
        ("zombie_pursuit_2", () => ZombieGrowl(112, 105f, 1.6f, 1.0f)),
        ("zombie_rage_1", () => ZombieScream(121, 1.1f)),
        ("zombie_rage_2", () => ZombieScream(122, 0.9f)),
        ("zombie_attack", () => ZombieAttack(131)),
        ("zombie_attack_2", () => ZombieAttack(132)),
        ("zombie_hurt", () => Yelp(141, 240f, 150f, 0.3f, 3.5f)),
        ("zombie_hurt_2", () => Yelp(142, 210f, 130f, 0.32f, 3.5f)),
        ("zombie_fire", ZombieOnFire),
        ("zombie_death", ZombieDeath),
        ("player_hurt", () => Grunt(151, 150f, 1f)),
        ("player_hurt_2", () => Grunt(152, 135f, 0.9f)),
        ("player_hurt_3", () => Grunt(153, 165f, 1.1f)),
        ("player_death", () => PlayerDeath(161, 1f)),
        ("player_death_2", () => PlayerDeath(162, 0.88f)),
        ("footstep_1", () => Footstep(171, 1f)),
        ("footstep_2", () => Footstep(172, 0.92f)),
        ("footstep_3", () => Footstep(173, 1.07f)),
        ("footstep_4", () => Footstep(174, 0.97f)),
        ("kick", Kick),
        ("ui_click", () => new SynthBuffer(0.06f).Tone(Waveform.Sine, 2000f, 1400f, 0f, 0.035f, 0.8f, Envelope.Percussive(0.0005f, 0.035f)).Noise(NoiseColor.White, 0f, 0.004f, 0.3f, Envelope.Percussive(0f, 0.004f), 181).HighPass(400f).Normalize(0.5f)),
        ("ui_back", () => new SynthBuffer(0.14f).Tone(Waveform.Triangle, 1100f, 0f, 0.05f, 0.7f, Envelope.Percussive(0.001f, 0.05f)).Tone(Waveform.Triangle, 740f, 0.055f, 0.07f, 0.7f, Envelope.Percussive(0.001f, 0.07f)).Normalize(0.5f)),
        ("pickup", Pickup),
        ("notice", Notice),
        ("alarm", Alarm),
        ("radar_ping", () => new SynthBuffer(0.8f).Tone(Waveform.Sine, 1480f, 1420f, 0f, 0.5f, 0.8f, Envelope.Percussive(0.002f, 0.5f)).Tone(Waveform.Sine, 2960f, 0f, 0.2f, 0.15f, Envelope.Percussive(0.002f, 0.2f)).Echo(0.16f, 0.3f, 0.6f).FadeEdges().Normalize(0.55f)),
        ("win_1", () => Fanfare([72, 76, 79, 84], 0.16f)),
        ("win_2", () => Fanfare([67, 72, 76, 79, 84], 0.13f)),
        ("fail_1", () => Dirge([64, 63, 62, 59])),
        ("fail_2", () => Dirge([60, 59, 56, 55])),
        ("perk_ready", () => Fanfare([79, 86], 0.09f)),
        ("perk_redeemer_pre", RocketLaunch),
        ("perk_redeemer", () => Explosion(201, 0.7f)),
        ("perk_fear", () => Swell(202, [45, 46, 51], 1.4f)),
        ("perk_fire_ammo", () => new SynthBuffer(1.2f).Mix(Flamethrower(), 0f, 0.7f).Mix(Fanfare([74, 81], 0.1f), 0f, 0.6f).Shape(new Envelope(0.02f, 0.4f, 0.6f, 0.5f), 0.6f).Normalize(0.85f)),
        ("perk_undead", () => Swell(203, [40, 47, 52], 1.6f)),
        ("perk_all_ammo", () => new SynthBuffer(0.9f).Mix(ReloadPistol(), 0f, 0.6f).Mix(Fanfare([76, 83, 88], 0.08f), 0.3f, 0.7f).Normalize(0.85f)),
        ("logo", () => Swell(204, [57, 64, 69, 72], 2.2f)),
        ("god_mode", () => Fanfare([84, 88, 91, 96], 0.06f)),
        .. Frontend.FrontendSounds.Recipes,
        .. WeaponSounds.Recipes,
        .. BlastSounds.Recipes,
        ("music_menu", MusicMenu),
        ("music_level", MusicLevel),
        ("music_level_2", MusicLevelAlt),
    ];

    // --- guns ---

    /// <summary>
    /// A gun shot: a loud broadband crack (driven hard for grit), a low pitch-dropping thump under it,
    /// and a short room tail.
    /// </summary>
    static SynthBuffer Shot(float length, float crack, float thumpFrom, float thumpTo, float body, float tail, float drive, int seed)
    {
        // Two bursts share the start: a 6 ms spike for the attack and a longer one, lasting body
        // seconds, for the weight. The next two layers are both cut from this one source, so they
        // line up exactly.
        var blast = new SynthBuffer(length)
            .Noise(NoiseColor.White, 0f, 0.006f, 1.6f, Envelope.Percussive(0f, 0.006f), seed)
            .Noise(NoiseColor.White, 0f, body, 1f, Envelope.Percussive(0.0005f, body), seed + 1);
        // Blast is mixed into a new buffer because filtering it directly would also change what
        // the air layer gets. The distortion follows the band-pass, so the drive acts on the
        // chosen band only.
        var crackLayer = new SynthBuffer(length).Mix(blast).BandPass(crack, 0.45f).Distort(drive);
        // What lies above 4 kHz skips the distortion and stays crisp on top of the driven crack.
        var air = new SynthBuffer(length).Mix(blast).HighPass(4000f);
        // The pitch falls from thumpFrom to thumpTo within body seconds; for shot_pistol that is
        // 170 to 50 Hz in 0.11 s.
        var thump = new SynthBuffer(length).Tone(Waveform.Sine, thumpFrom, thumpTo, 0f, body, 1f, Envelope.Percussive(0.001f, body), sweepCurve: 3f)
            .Distort(1.5f);
        // Starts 4 ms late, behind the crack, and darkens as its low-pass slides down. The tail
        // should end within length: shot_pistol's ends at 0.204 s of 0.22 s.
        var roomTail = new SynthBuffer(length).Noise(NoiseColor.Pink, 0.004f, tail, 0.5f, Envelope.Percussive(0.01f, tail), seed + 2)
            .LowPassSweep(3500f, 400f);
        // The order of the last three steps matters. An offset removed after the fades would lift
        // the faded ends off zero and click, and normalizing last sets the final level whatever
        // the drive did. The fade-in is only 0.3 ms, so that the attack survives.
        return new SynthBuffer(length)
            .Mix(crackLayer, 0f, 1f)
            .Mix(air, 0f, 0.5f)
            .Mix(thump, 0f, 0.55f)
            .Mix(roomTail)
            .RemoveDc()
            .FadeEdges(0.0003f, 0.02f)
            .Normalize(0.95f);
    }

    /// <summary>
    /// One dry shot with two echoes, at 0.22 s and 0.5 s. The later echo is both quieter (0.25
    /// against 0.45) and duller (900 Hz against 1500 Hz), as from farther away.
    /// </summary>
    static SynthBuffer Sniper(int seed)
    {
        // Shot uses seed to seed + 2, so the noise added below takes seed + 5 to stay clear of
        // them.
        var dry = Shot(0.3f, crack: 2600f, thumpFrom: 130f, thumpTo: 36f, body: 0.12f, tail: 0.25f, drive: 4f, seed: seed);
        // Each echo filters its own copy, which keeps dry unfiltered for the next one. The last
        // echo ends at 0.8 s and the brown noise at 1.02 s, both inside the 1.2 s buffer.
        var echo = new SynthBuffer(1.2f).Mix(dry).Mix(new SynthBuffer(0.3f).Mix(dry).LowPass(1500f), 0.22f, 0.45f)
            .Mix(new SynthBuffer(0.3f).Mix(dry).LowPass(900f), 0.5f, 0.25f)
            .Noise(NoiseColor.Brown, 0.02f, 1.0f, 0.25f, Envelope.Percussive(0.05f, 1.0f), seed + 5);
        // The sweep closes over the whole result, from 9000 to 2500 Hz, so the echoes lose more
        // brightness than the shot itself.
        return echo.LowPassSweep(9000f, 2500f).FadeEdges(0.0005f, 0.05f).Normalize(0.95f);
    }

    /// <summary>A roaring hiss that loops without a seam: band-passed noise over a low rumble.</summary>
    static SynthBuffer Flamethrower()
    {
        // Longer than the clip that comes out, since the start is cut off and the end is folded
        // over the beginning.
        const float length = 1.7f;
        // Gate(0f) holds the noise level from the first sample to the last; a rise or fall here
        // would be heard at each turn of the loop.
        var hiss = new SynthBuffer(length).Noise(NoiseColor.Pink, 0f, length, 1f, Envelope.Gate(0f), 301).BandPass(1100f, 0.5f);
        var roar = new SynthBuffer(length).Noise(NoiseColor.Brown, 0f, length, 1f, Envelope.Gate(0f), 302).LowPass(260f, 1.2f);
        var flutter = new SynthBuffer(length).Noise(NoiseColor.White, 0f, length, 0.3f, Envelope.Gate(0f), 303).HighPass(3500f).Tremolo(13f, 0.6f);
        // One distortion over the three layers together lets the low roar roughen the hiss, which
        // driving them one by one would not.
        var loop = new SynthBuffer(length).Mix(hiss, 0f, 0.6f).Mix(roar, 0f, 1.2f).Mix(flutter).Distort(1.6f).RemoveDc();
        // Skip the filters' settling at the start, then fold the end over the beginning.
        var settled = SynthBuffer.OfSamples(loop.Length - 2205);
        // Settled is exactly 2205 samples shorter than loop, so this copy ends on the loop's last
        // sample.
        Array.Copy(loop.Data, 2205, settled.Data, 0, settled.Length);
        // There is no FadeEdges here, as it would put a dip at the seam. Normalize comes after the
        // fold, because adding the end to the beginning can change the peak.
        return settled.MakeLoop(0.2f).Normalize(0.8f);
    }

    /// <summary>A dry metallic click: inharmonic partials with a tick of noise.</summary>
    static SynthBuffer MetalClick(float pitch, int seed, float amplitude)
    {
        // Pitch moves the partials only; the noise tick and the high-pass stay put.
        var b = new SynthBuffer(0.06f);
        b.Noise(NoiseColor.White, 0f, 0.003f, 1f, Envelope.Percussive(0f, 0.003f), seed);
        ReadOnlySpan<float> partials = [2350f, 3710f, 5230f, 7040f];
        // Higher partials are shorter and weaker: 30, 25, 20 and 15 ms at 0.4, 0.2, 0.13 and 0.1.
        // The duration formula reaches zero at index 6, so a longer list needs another one.
        for (int i = 0; i < partials.Length; i++)
            b.Tone(Waveform.Sine, partials[i] * pitch, 0f, 0.03f - i * 0.005f, 0.4f / (i + 1), Envelope.Percussive(0.0002f, 0.03f - i * 0.005f));
        // Uses Gain and not Normalize, so that amplitude sets how loud one click is against
        // another within a recipe.
        return b.HighPass(900f).Gain(amplitude);
    }

    /// <summary>
    /// The pitch sinks by 1.5 % while it rings. The overtone at 2.76 times the base is off the
    /// harmonic series, which makes it metallic, and it dies sooner: Ring(2600f, 0.12f, 85) has one
    /// at 7176 Hz for 0.072 s.
    /// </summary>
    static SynthBuffer Ring(float frequency, float length, int seed) =>
        new SynthBuffer(length).Tone(Waveform.Sine, frequency, frequency * 0.985f, 0f, length, 0.6f, Envelope.Percussive(0.001f, length))
            .Tone(Waveform.Sine, frequency * 2.76f, 0f, length * 0.6f, 0.25f, Envelope.Percussive(0.001f, length * 0.6f))
            .Noise(NoiseColor.White, 0f, 0.004f, 0.4f, Envelope.Percussive(0f, 0.004f), seed);

    /// <summary>A soft thud of something seated (a magazine, a shell).</summary>
    static SynthBuffer Thud(float pitch, int seed, float length = 0.08f) =>
        new SynthBuffer(length).Tone(Waveform.Sine, 220f * pitch, 90f * pitch, 0f, length, 0.8f, Envelope.Percussive(0.001f, length), sweepCurve: 2f)
            .Noise(NoiseColor.White, 0f, length * 0.6f, 0.5f, Envelope.Percussive(0.001f, length * 0.6f), seed).LowPass(1800f);

    /// <summary>Metal sliding on metal.</summary>
    static SynthBuffer Slide(float length, float from, float to, int seed) =>
        new SynthBuffer(length).Noise(NoiseColor.White, 0f, length, 0.6f, new Envelope(length * 0.3f, length * 0.5f, 0.3f, length * 0.2f), seed)
            .BandPass(from, 2f).HighPassSweep(from * 0.5f, to * 0.5f);

    /// <summary>
    /// Events are placed by their start in seconds, and some depend on each other: the last slide
    /// runs from 0.9 to 1.06 s and the click and thud that stop it come at 1.07 s, so move them
    /// together. Each helper has its own seed, 401 to 407.
    /// </summary>
    static SynthBuffer ReloadPistol() => new SynthBuffer(1.25f)
        .Mix(MetalClick(0.9f, 401, 1.2f), 0.08f)                    // release button
        .Mix(Slide(0.12f, 1400f, 900f, 402), 0.12f, 1.2f)           // magazine out
        .Mix(Thud(1.2f, 403), 0.62f, 0.9f).Mix(MetalClick(1.1f, 404, 1f), 0.64f)   // magazine in
        .Mix(Slide(0.16f, 1800f, 2600f, 405), 0.9f, 0.7f)           // slide back
        .Mix(MetalClick(0.8f, 406, 1f), 1.07f).Mix(Thud(1.6f, 407, 0.05f), 1.07f, 0.5f) // slide forward
        .FadeEdges().Normalize(0.8f);

    /// <summary>
    /// Has the same plan as ReloadPistol but slower and lower. The magazine's thud lands at 0.95 s
    /// with its click 30 ms behind, and the slide that ends at 1.75 s is closed by the click and
    /// thud at 1.8 s.
    /// </summary>
    static SynthBuffer ReloadRifle() => new SynthBuffer(2.1f)
        .Mix(MetalClick(0.85f, 411, 0.8f), 0.1f)
        .Mix(Slide(0.18f, 1200f, 700f, 412), 0.15f, 0.6f)
        .Mix(Thud(0.9f, 413, 0.1f), 0.95f, 1f).Mix(MetalClick(1.0f, 414, 1f), 0.98f)
        .Mix(MetalClick(0.7f, 415, 0.9f), 1.5f)
        .Mix(Slide(0.2f, 1500f, 2400f, 416), 1.55f, 0.8f)
        .Mix(MetalClick(0.75f, 417, 1f), 1.8f).Mix(Thud(1.4f, 418, 0.06f), 1.8f, 0.6f)
        .FadeEdges().Normalize(0.8f);

    /// <summary>
    /// Two strokes: a slide falling in pitch, stopped at 0.09 s, and one rising, stopped at 0.29 s.
    /// It takes the six seeds from seed to seed + 5 and is not normalized, because ReloadShotgun
    /// mixes it with other parts; the pump_shotgun recipe normalizes it itself.
    /// </summary>
    static SynthBuffer Pump(int seed) => new SynthBuffer(0.45f)
        .Mix(Slide(0.1f, 900f, 600f, seed), 0f, 0.9f).Mix(MetalClick(0.6f, seed + 1, 1f), 0.09f).Mix(Thud(0.8f, seed + 2, 0.06f), 0.09f, 0.7f)
        .Mix(Slide(0.09f, 700f, 1100f, seed + 3), 0.2f, 0.9f).Mix(MetalClick(0.7f, seed + 4, 1f), 0.29f).Mix(Thud(1.0f, seed + 5, 0.06f), 0.29f, 0.7f)
        .FadeEdges();

    /// <summary>
    /// Click, slide, click, then slide and click again, each slide ending at or just before its
    /// click (0.2 s and 0.42 s). Like Pump it uses six seeds and leaves the level to the caller.
    /// </summary>
    static SynthBuffer Bolt(int seed) => new SynthBuffer(0.55f)
        .Mix(MetalClick(0.8f, seed, 1f), 0f)
        .Mix(Slide(0.14f, 1300f, 800f, seed + 1), 0.06f, 0.8f)
        .Mix(MetalClick(0.9f, seed + 2, 0.8f), 0.2f)
        .Mix(Slide(0.14f, 800f, 1400f, seed + 3), 0.28f, 0.8f)
        .Mix(MetalClick(0.75f, seed + 4, 1f), 0.44f).Mix(Thud(1.2f, seed + 5, 0.06f), 0.44f, 0.6f)
        .FadeEdges();

    /// <summary>
    /// Three shells go in before the gun is pumped. The seeds run on without a clash: 421 to 429 in
    /// the loop, then 430 to 435 inside Pump.
    /// </summary>
    static SynthBuffer ReloadShotgun()
    {
        var b = new SynthBuffer(1.75f);
        for (int i = 0; i < 3; i++)
        {
            // The shells start at 0.1, 0.43 and 0.76 s. The last one's thud ends at 0.89 s, well
            // before the pump at 1.2 s; a fourth would start at 1.09 s and run into it.
            float at = 0.1f + i * 0.33f;
            b.Mix(Slide(0.06f, 2200f, 1600f, 421 + i), at, 0.4f);
            // The thud and the click fall together as the shell's slide ends. The thud rises a
            // little with each shell while the click drops, so the three do not sound copied.
            b.Mix(Thud(1.3f + i * 0.05f, 424 + i, 0.07f), at + 0.06f, 0.9f);
            b.Mix(MetalClick(1.05f - i * 0.05f, 427 + i, 0.8f), at + 0.06f);
        }
        return b.Mix(Pump(430), 1.2f).FadeEdges().Normalize(0.8f);
    }

    /// <summary>
    /// Bolt is used twice, to open and to close, at 0.05 s and 1.55 s with the round seated
    /// between. Its seeds are 440 to 445 and 450 to 455, which leaves 446 and 447 free for the thud
    /// and click.
    /// </summary>
    static SynthBuffer ReloadSniper() => new SynthBuffer(2.3f)
        .Mix(Bolt(440), 0.05f, 0.8f)
        .Mix(Thud(1.1f, 446, 0.1f), 1.0f).Mix(MetalClick(1.0f, 447, 1f), 1.02f)
        .Mix(Bolt(450), 1.55f)
        .FadeEdges().Normalize(0.8f);

    // --- impacts ---

    static SynthBuffer ImpactConcrete(int seed)
    {
        // Concrete is bright chips over a short falling thump, with a crumble that starts 20 ms
        // later and flutters at 60 Hz.
        var chips = new SynthBuffer(0.16f).Noise(NoiseColor.White, 0f, 0.07f, 1f, Envelope.Percussive(0.0005f, 0.07f), seed).BandPass(2600f, 0.8f).Decimate(2);
        var body = new SynthBuffer(0.16f).Tone(Waveform.Sine, 260f, 90f, 0f, 0.05f, 0.7f, Envelope.Percussive(0.0005f, 0.05f), sweepCurve: 2f);
        var crumble = new SynthBuffer(0.16f).Noise(NoiseColor.Pink, 0.02f, 0.12f, 0.3f, Envelope.Percussive(0.01f, 0.12f), seed + 1).LowPass(2500f).Tremolo(60f, 0.7f);
        // Distorting the sum binds the layers into one hit. Both this and low noise can leave an
        // offset, so RemoveDc follows.
        return new SynthBuffer(0.16f).Mix(chips).Mix(body).Mix(crumble).Distort(1.5f).RemoveDc().FadeEdges(0.0003f, 0.01f).Normalize(0.85f);
    }

    /// <summary>
    /// Three stages of falling brightness: a 10 ms click, a 50 ms crack and a crumble from 15 ms
    /// on. Unlike concrete it has no pitched body and no distortion.
    /// </summary>
    static SynthBuffer ImpactRock(int seed)
    {
        var click = new SynthBuffer(0.2f).Noise(NoiseColor.White, 0f, 0.01f, 1f, Envelope.Percussive(0f, 0.01f), seed).HighPass(3000f);
        var crack = new SynthBuffer(0.2f).Noise(NoiseColor.White, 0f, 0.05f, 0.8f, Envelope.Percussive(0.0005f, 0.05f), seed + 1).BandPass(1800f, 1.2f);
        var crumble = new SynthBuffer(0.2f).Noise(NoiseColor.Brown, 0.015f, 0.16f, 0.6f, Envelope.Percussive(0.01f, 0.16f), seed + 2).LowPass(1500f).Tremolo(45f, 0.8f);
        return new SynthBuffer(0.2f).Mix(click).Mix(crack).Mix(crumble).RemoveDc().FadeEdges(0.0003f, 0.01f).Normalize(0.85f);
    }

    /// <summary>
    /// Pitch scales the ring and the whine but not the noise of the hit, so the three variants (1,
    /// 1.18 and 0.86) sound like different plates struck in the same way.
    /// </summary>
    static SynthBuffer ImpactMetal(int seed, float pitch)
    {
        var b = new SynthBuffer(0.34f);
        ReadOnlySpan<float> partials = [1180f, 1870f, 2950f, 4310f, 6020f];
        // The partials last 0.3, 0.26, 0.22, 0.18 and 0.14 s with falling loudness, so the ring
        // loses its top first. Each sinks by 1 % on the way.
        for (int i = 0; i < partials.Length; i++)
            b.Tone(Waveform.Sine, partials[i] * pitch, partials[i] * pitch * 0.99f, 0f, 0.3f - i * 0.04f, 0.5f / (1 + i * 0.6f), Envelope.Percussive(0.0003f, 0.3f - i * 0.04f));
        var hit = new SynthBuffer(0.34f).Noise(NoiseColor.White, 0f, 0.01f, 1f, Envelope.Percussive(0f, 0.01f), seed).HighPass(2000f);
        // The ricochet: a quiet tone falling from 3400 to 1900 Hz (times pitch), which starts 20
        // ms in so that the hit is heard first.
        var whine = new SynthBuffer(0.34f).Tone(Waveform.Sine, 3400f * pitch, 1900f * pitch, 0.02f, 0.28f, 0.2f, Envelope.Percussive(0.02f, 0.28f));
        return b.Mix(hit, 0f, 0.8f).Mix(whine).FadeEdges(0.0003f, 0.02f).Normalize(0.8f);
    }

    /// <summary>
    /// The tones are as short as 90, 60 and 30 ms, which makes a knock; longer ones would ring like
    /// metal. The seed reaches only the grain noise.
    /// </summary>
    static SynthBuffer ImpactWood(int seed)
    {
        var knock = new SynthBuffer(0.16f)
            .Tone(Waveform.Sine, 240f, 200f, 0f, 0.09f, 1f, Envelope.Percussive(0.0005f, 0.09f))
            .Tone(Waveform.Sine, 455f, 420f, 0f, 0.06f, 0.6f, Envelope.Percussive(0.0005f, 0.06f))
            .Tone(Waveform.Triangle, 780f, 0f, 0.03f, 0.3f, Envelope.Percussive(0.0005f, 0.03f));
        var grain = new SynthBuffer(0.16f).Noise(NoiseColor.White, 0f, 0.04f, 0.7f, Envelope.Percussive(0.0005f, 0.04f), seed).BandPass(1100f, 1.5f);
        return knock.Mix(grain).FadeEdges(0.0003f, 0.01f).Normalize(0.85f);
    }

    /// <summary>
    /// With burst set the hit is longer, flutters more slowly, cracks louder, and is distorted and
    /// levelled higher. Pitch moves the thud and the wet layer's starting cutoff, not the times.
    /// </summary>
    static SynthBuffer ImpactFlesh(int seed, float pitch, bool burst)
    {
        float length = burst ? 0.32f : 0.22f;
        var thud = new SynthBuffer(length).Tone(Waveform.Sine, 110f * pitch, 50f * pitch, 0f, 0.12f, 1f, Envelope.Percussive(0.001f, 0.12f), sweepCurve: 2f);
        // The wet part fills 80 % of the clip: 0.176 s normally and 0.256 s for a burst.
        var wet = new SynthBuffer(length).Noise(NoiseColor.Pink, 0f, length * 0.8f, 0.9f, Envelope.Percussive(0.002f, length * 0.8f), seed)
            .LowPassSweep(2200f * pitch, 350f).Tremolo(burst ? 28f : 40f, 0.5f);
        var crack = new SynthBuffer(length).Noise(NoiseColor.White, 0.005f, 0.015f, burst ? 0.9f : 0.5f, Envelope.Percussive(0f, 0.015f), seed + 1).BandPass(1500f, 1.2f);
        var b = new SynthBuffer(length).Mix(thud).Mix(wet).Mix(crack);
        // Distort works on b in place, so its return value can be dropped.
        if (burst) b.Distort(2.5f);
        return b.RemoveDc().FadeEdges(0.0005f, 0.02f).Normalize(burst ? 0.95f : 0.8f);
    }

    static SynthBuffer ImpactDirt(int seed)
    {
        // The low-pass comes before the tone in the chain, so it dulls the two noises only.
        var b = new SynthBuffer(0.16f)
            .Noise(NoiseColor.Brown, 0f, 0.1f, 1f, Envelope.Percussive(0.001f, 0.1f), seed)
            .Noise(NoiseColor.Pink, 0f, 0.12f, 0.5f, Envelope.Percussive(0.003f, 0.12f), seed + 1)
            .LowPass(1200f)
            .Tone(Waveform.Sine, 140f, 60f, 0f, 0.06f, 0.5f, Envelope.Percussive(0.001f, 0.06f));
        return b.RemoveDc().FadeEdges(0.0005f, 0.01f).Normalize(0.75f);
    }

    /// <summary>
    /// Pitch scales cutoffs and the sub tone but not the durations, so a lower value gives a deeper
    /// blast of the same 2.3 s. At 0.7, as perk_redeemer uses it, the sub falls from 52.5 to 16.8
    /// Hz.
    /// </summary>
    static SynthBuffer Explosion(int seed, float pitch)
    {
        const float length = 2.3f;
        var crack = new SynthBuffer(length).Noise(NoiseColor.White, 0f, 0.06f, 1f, Envelope.Percussive(0.0005f, 0.06f), seed).HighPass(900f);
        var blast = new SynthBuffer(length).Noise(NoiseColor.Pink, 0f, 1.6f, 1f, Envelope.Percussive(0.004f, 1.6f), seed + 1)
            .LowPassSweep(4000f * pitch, 150f * pitch);
        var rumble = new SynthBuffer(length).Noise(NoiseColor.Brown, 0f, 2.2f, 1.3f, Envelope.Percussive(0.02f, 2.2f), seed + 2).LowPass(220f * pitch, 1.1f);
        var sub = new SynthBuffer(length).Tone(Waveform.Sine, 75f * pitch, 24f * pitch, 0f, 0.7f, 1.2f, Envelope.Percussive(0.002f, 0.7f), sweepCurve: 2.5f);
        // Debris comes in at 0.25 s, once the first crack has passed, and ends at 1.35 s; the
        // strong 23 Hz tremolo chops the noise into bits.
        var debris = new SynthBuffer(length).Noise(NoiseColor.White, 0.25f, 1.1f, 0.12f, new Envelope(0.1f, 1.0f, 0f, 0f), seed + 3).BandPass(3000f, 0.8f).Tremolo(23f, 0.9f);
        // The sum is far above full scale before it is driven, so changing one layer's gain also
        // changes how hard the others are squashed.
        return new SynthBuffer(length).Mix(crack, 0f, 0.8f).Mix(blast).Mix(rumble).Mix(sub).Mix(debris)
            .Distort(2.2f).RemoveDc().FadeEdges(0.0005f, 0.1f).Normalize(0.97f);
    }

    /// <summary>
    /// Two metal events: the pin pulled at the start, with a ring and a scrape, and a second click
    /// at 0.24 s with a lower ring. The last ring ends at 0.45 s, exactly the length of the buffer.
    /// </summary>
    static SynthBuffer GrenadePin() => new SynthBuffer(0.45f)
        .Mix(MetalClick(1.2f, 501, 1f))
        .Mix(Ring(3100f, 0.18f, 502), 0.01f, 0.5f)
        .Mix(Slide(0.08f, 3000f, 4200f, 503), 0.12f, 0.4f)
        .Mix(MetalClick(0.9f, 504, 0.9f), 0.24f)
        .Mix(Ring(2300f, 0.2f, 505), 0.25f, 0.4f)
        .FadeEdges().Normalize(0.7f);

    // --- voices ---

    /// <summary>
    /// A throat: a buzzing source (saw with vibrato and jitter from noise) through two vowel-like
    /// resonances, with breath noise on top.
    /// </summary>
    static SynthBuffer Voice(float length, float from, float to, float vibratoRate, float vibratoDepth, float formant1, float formant2, float breath, float drive, Envelope shape, int seed)
    {
        // The square runs an octave below the saw, and its vibrato is 1.3 times as fast, so the
        // two wobble apart and sound rough. The pitch glides from one value to the other over the
        // whole length.
        var buzz = new SynthBuffer(length).Tone(Waveform.Saw, from, to, 0f, length, 1f, Envelope.Gate(0.01f), vibratoRate: vibratoRate, vibratoDepth: vibratoDepth)
            .Tone(Waveform.Square, from * 0.5f, to * 0.5f, 0f, length, 0.35f, Envelope.Gate(0.01f), vibratoRate: vibratoRate * 1.3f, vibratoDepth: vibratoDepth, pulseWidth: 0.3f);
        // The two resonances and the low layer run side by side, each on its own copy of buzz. In
        // a chain, the second filter would see only what the first let through.
        var f1 = new SynthBuffer(length).Mix(buzz).BandPass(formant1, 3f);
        var f2 = new SynthBuffer(length).Mix(buzz).BandPass(formant2, 4f);
        // Puts back the low part of the buzz, which the two band-passes thin out.
        var low = new SynthBuffer(length).Mix(buzz).LowPass(formant1 * 0.8f);
        // The only layer that uses seed; two voices that differ in nothing else share the same
        // buzz.
        var air = new SynthBuffer(length).Noise(NoiseColor.Pink, 0f, length, breath, Envelope.Gate(0.02f), seed).BandPass(formant1 * 1.4f, 1f);
        // Shape follows Distort, so the grit stays even while the volume moves; the other way
        // round, the drive would flatten the envelope. The result is neither faded nor normalized,
        // which is left to the callers.
        return new SynthBuffer(length).Mix(low, 0f, 0.35f).Mix(f1, 0f, 1.8f).Mix(f2, 0f, 1.2f).Mix(air)
            .Distort(drive).Shape(shape, length).RemoveDc();
    }

    /// <summary>
    /// The clip carries its own pause. For zombie_idle_1 it lasts 2 + 0.7 + 1.5 = 4.2 s, the moan
    /// ends at 2.55 s and the rest is silent.
    /// </summary>
    static SynthBuffer ZombieMoan(int seed, float pitch, float length, float silence)
    {
        var moan = Voice(length, pitch * 1.1f, pitch * 0.85f, 4.5f, 0.8f, 520f, 1050f, 0.5f, 2.5f, new Envelope(length * 0.3f, length * 0.4f, 0.6f, length * 0.3f), seed)
            .Tremolo(7f, 0.35f);
        var breathIn = new SynthBuffer(0.7f).Noise(NoiseColor.Pink, 0f, 0.6f, 1.2f, new Envelope(0.3f, 0.2f, 0.5f, 0.1f), seed + 1).BandPass(900f, 1.2f);
        // The moan enters at 0.55 s, just before the breath ends at 0.6 s, so the two run into
        // each other.
        return new SynthBuffer(length + 0.7f + silence).Mix(breathIn).Mix(moan, 0.55f).FadeEdges(0.01f, 0.02f).Normalize(0.7f);
    }

    /// <summary>
    /// As with the moan, silence adds a pause at the end: zombie_pursuit_1 is 1.3 s of growl in a
    /// 2.1 s clip.
    /// </summary>
    static SynthBuffer ZombieGrowl(int seed, float pitch, float length, float silence)
    {
        var growl = Voice(length, pitch, pitch * 0.8f, 9f, 1.6f, 600f, 1250f, 0.7f, 3.5f, new Envelope(0.08f, length * 0.5f, 0.5f, length * 0.3f), seed)
            .Tremolo(17f, 0.55f);
        // The gurgle runs from 0.2 s to 0.2 + 0.6 * length, which stays inside the growl only when
        // length is at least 0.5 s.
        var gurgle = new SynthBuffer(length).Noise(NoiseColor.Brown, 0.2f, length * 0.6f, 0.8f, new Envelope(0.1f, 0.2f, 0.6f, 0.2f), seed + 1).LowPass(450f, 2f).Tremolo(11f, 0.9f);
        return new SynthBuffer(length + silence).Mix(growl).Mix(gurgle).FadeEdges(0.01f, 0.02f).Normalize(0.75f);
    }

    /// <summary>
    /// The pitch is fixed at 330 falling to 260 Hz; the two rage variants differ only in length and
    /// seed. The high-pass at 180 Hz thins the octave-lower square inside Voice, so the scream
    /// stays shrill.
    /// </summary>
    static SynthBuffer ZombieScream(int seed, float length) =>
        new SynthBuffer(length).Mix(Voice(length, 330f, 260f, 11f, 2.2f, 850f, 1900f, 1.1f, 5f, new Envelope(0.05f, length * 0.3f, 0.75f, length * 0.4f), seed))
            .Noise(NoiseColor.White, 0f, length, 0.25f, new Envelope(0.05f, 0.3f, 0.5f, 0.3f), seed + 1)
            .HighPass(180f).FadeEdges(0.005f, 0.03f).Normalize(0.9f);

    static SynthBuffer ZombieAttack(int seed)
    {
        // Fast vibrato (24 per second) and tremolo (31 per second) are what turn the voice into a
        // snarl.
        var snarl = Voice(0.55f, 190f, 120f, 24f, 2.5f, 700f, 1500f, 1f, 5f, new Envelope(0.03f, 0.3f, 0.4f, 0.2f), seed).Tremolo(31f, 0.6f);
        // A jaw snap. The tone is added after the band-pass, which would otherwise remove most of
        // it.
        var snap = new SynthBuffer(0.1f).Noise(NoiseColor.White, 0f, 0.02f, 1f, Envelope.Percussive(0f, 0.02f), seed + 1).BandPass(2800f, 1.5f)
            .Tone(Waveform.Sine, 900f, 300f, 0f, 0.03f, 0.6f, Envelope.Percussive(0f, 0.03f));
        // The snap falls at 0.5 s, over the last 50 ms of the snarl, so the bite closes the
        // attack.
        return new SynthBuffer(0.7f).Mix(snarl).Mix(snap, 0.5f, 0.9f).FadeEdges(0.003f, 0.02f).Normalize(0.9f);
    }

    /// <summary>
    /// The percussive shape peaks within 10 ms and decays over the full length, so the cry starts
    /// hard and has no held part.
    /// </summary>
    static SynthBuffer Yelp(int seed, float from, float to, float length, float drive) =>
        new SynthBuffer(length).Mix(Voice(length, from, to, 13f, 1.5f, 780f, 1600f, 0.8f, drive, Envelope.Percussive(0.01f, length), seed))
            .FadeEdges(0.002f, 0.02f).Normalize(0.85f);

    static SynthBuffer ZombieOnFire()
    {
        const float length = 2.6f;
        var howl = Voice(length, 300f, 200f, 7f, 3f, 800f, 1700f, 1.2f, 4.5f, new Envelope(0.1f, 1.2f, 0.5f, 1.0f), 601);
        var crackle = new SynthBuffer(length);
        // A fixed seed gives the same crackle on each run, which the cache and the tests'
        // comparison of clips depend on.
        var rng = new SynthRandom(602);
        // Each turn draws two numbers, first the time and then the loudness. An extra draw or a
        // swap changes all the ticks that follow.
        for (int i = 0; i < 60; i++)
        {
            // Keeping 0.02 s back leaves room for a 4 ms tick at the very end.
            float at = rng.Next() * (length - 0.02f);
            crackle.Noise(NoiseColor.White, at, 0.004f, 0.3f + 0.7f * rng.Next(), Envelope.Percussive(0f, 0.004f), 603 + i);
        }
        // Filtered once over the finished track, which costs one pass where filtering each tick
        // would cost sixty.
        crackle.HighPass(1800f);
        var fire = new SynthBuffer(length).Noise(NoiseColor.Brown, 0f, length, 0.6f, Envelope.Gate(0.1f), 604).LowPass(300f);
        return new SynthBuffer(length).Mix(howl).Mix(crackle, 0f, 0.6f).Mix(fire).FadeEdges(0.01f, 0.1f).Normalize(0.9f);
    }

    /// <summary>
    /// The voice drops from 170 to 55 Hz, and a gurgle from 0.5 to 1.3 s takes over as it fades.
    /// </summary>
    static SynthBuffer ZombieDeath()
    {
        const float length = 1.4f;
        var groan = Voice(length, 170f, 55f, 5f, 1.2f, 560f, 1150f, 0.6f, 3f, new Envelope(0.04f, 0.6f, 0.5f, 0.6f), 611).Tremolo(12f, 0.5f);
        var gurgle = new SynthBuffer(length).Noise(NoiseColor.Brown, 0.5f, 0.8f, 0.8f, new Envelope(0.1f, 0.5f, 0.3f, 0.2f), 612).LowPass(380f, 2.5f).Tremolo(9f, 0.9f);
        return new SynthBuffer(length).Mix(groan).Mix(gurgle).FadeEdges(0.005f, 0.08f).Normalize(0.85f);
    }

    /// <summary>
    /// Scale stretches the clip and the voice, not the envelope's times. The voice is a little
    /// shorter than the buffer (0.28 against 0.3 s at scale 1).
    /// </summary>
    static SynthBuffer Grunt(int seed, float pitch, float scale) =>
        new SynthBuffer(0.3f * scale).Mix(Voice(0.28f * scale, pitch * 1.1f, pitch * 0.85f, 6f, 0.5f, 650f, 1150f, 0.6f, 2f, new Envelope(0.015f, 0.12f, 0.4f, 0.1f), seed))
            .FadeEdges(0.002f, 0.02f).Normalize(0.8f);

    /// <summary>
    /// Scale shortens the cry and lowers its starting pitch together: 0.88 gives 1.14 s from about
    /// 202 Hz. The final pitch stays at 95 Hz.
    /// </summary>
    static SynthBuffer PlayerDeath(int seed, float scale)
    {
        float length = 1.3f * scale;
        var cry = Voice(length, 230f * scale, 95f, 6f, 1.2f, 720f, 1250f, 0.7f, 2.5f, new Envelope(0.03f, 0.5f, 0.5f, length * 0.45f), seed);
        return new SynthBuffer(length).Mix(cry).FadeEdges(0.003f, 0.08f).Normalize(0.85f);
    }

    /// <summary>
    /// Pitch moves the cutoffs and the thud's tone and leaves the timing alone. The peak of 0.5 is
    /// below that of the impacts, which reach 0.75 to 0.95.
    /// </summary>
    static SynthBuffer Footstep(int seed, float pitch)
    {
        var thud = new SynthBuffer(0.14f).Noise(NoiseColor.Brown, 0f, 0.07f, 1f, Envelope.Percussive(0.002f, 0.07f), seed).LowPass(500f * pitch)
            .Tone(Waveform.Sine, 110f * pitch, 60f * pitch, 0f, 0.05f, 0.5f, Envelope.Percussive(0.001f, 0.05f));
        var scuff = new SynthBuffer(0.14f).Noise(NoiseColor.White, 0.01f, 0.06f, 0.4f, new Envelope(0.01f, 0.05f, 0f, 0f), seed + 1).BandPass(2500f * pitch, 1f);
        var grit = new SynthBuffer(0.14f).Noise(NoiseColor.White, 0f, 0.008f, 0.5f, Envelope.Percussive(0f, 0.008f), seed + 2).HighPass(3500f);
        return new SynthBuffer(0.14f).Mix(thud).Mix(scuff).Mix(grit).RemoveDc().FadeEdges(0.0005f, 0.01f).Normalize(0.5f);
    }

    /// <summary>
    /// The hit comes at 0.13 s while the whoosh still runs to 0.16 s, so the swing flows into the
    /// blow. Its 0.25 s buffer then ends at 0.38 s of 0.4 s.
    /// </summary>
    static SynthBuffer Kick()
    {
        var whoosh = new SynthBuffer(0.35f).Noise(NoiseColor.Pink, 0f, 0.16f, 0.6f, new Envelope(0.1f, 0.06f, 0f, 0f), 701).BandPass(700f, 1f).HighPassSweep(300f, 1500f);
        var hit = new SynthBuffer(0.25f).Tone(Waveform.Sine, 150f, 50f, 0f, 0.12f, 1f, Envelope.Percussive(0.001f, 0.12f), sweepCurve: 2f)
            .Noise(NoiseColor.Pink, 0f, 0.08f, 0.7f, Envelope.Percussive(0.001f, 0.08f), 702).LowPass(1500f);
        return new SynthBuffer(0.4f).Mix(whoosh).Mix(hit, 0.13f).Distort(1.8f).RemoveDc().FadeEdges().Normalize(0.85f);
    }

    // --- interface and cues ---

    static SynthBuffer Pickup() => new SynthBuffer(0.32f)
        .Mix(MetalClick(1f, 801, 0.6f))
        .Tone(Waveform.Triangle, Notes.Frequency(88), 0.01f, 0.12f, 0.6f, Envelope.Percussive(0.002f, 0.12f))
        .Tone(Waveform.Triangle, Notes.Frequency(93), 0.08f, 0.22f, 0.7f, Envelope.Percussive(0.002f, 0.22f))
        .Tone(Waveform.Sine, Notes.Frequency(105), 0.08f, 0.15f, 0.2f, Envelope.Percussive(0.002f, 0.15f))
        .FadeEdges().Normalize(0.6f);

    /// <summary>
    /// Two tones falling five semitones, from 81 to 76; the second starts 40 ms after the first has
    /// ended.
    /// </summary>
    static SynthBuffer Notice() => new SynthBuffer(0.55f)
        .Tone(Waveform.Square, Notes.Frequency(81), 0f, 0.16f, 0.5f, new Envelope(0.005f, 0.05f, 0.6f, 0.05f))
        .Tone(Waveform.Square, Notes.Frequency(76), 0.2f, 0.25f, 0.5f, new Envelope(0.005f, 0.08f, 0.6f, 0.08f))
        .LowPass(3000f).FadeEdges().Normalize(0.55f);

    /// <summary>
    /// Three falling beeps of 0.32 s, one each 0.4 s, fill the 1.2 s buffer, so another beep needs
    /// a longer buffer too.
    /// </summary>
    static SynthBuffer Alarm()
    {
        var b = new SynthBuffer(1.2f);
        for (int i = 0; i < 3; i++)
            b.Tone(Waveform.Square, 880f, 660f, i * 0.4f, 0.32f, 0.5f, new Envelope(0.01f, 0.05f, 0.8f, 0.04f));
        return b.LowPass(2500f).FadeEdges().Normalize(0.6f);
    }

    /// <summary>
    /// Notes follow each other at step seconds, and the last is held for 0.4 s. The extra 0.6 s in
    /// the buffer is for that note and the echo: win_1 lasts 1.24 s and its last note ends at 0.88
    /// s.
    /// </summary>
    static SynthBuffer Fanfare(int[] notes, float step)
    {
        var b = new SynthBuffer(step * notes.Length + 0.6f);
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Notes.Frequency(notes[i]);
            float hold = i == notes.Length - 1 ? 0.4f : step;
            // A triangle an octave lower gives the thin pulse wave some body.
            b.Tone(Waveform.Square, f, i * step, hold, 0.35f, new Envelope(0.005f, 0.08f, 0.6f, 0.15f), pulseWidth: 0.25f)
             .Tone(Waveform.Triangle, f * 0.5f, i * step, hold, 0.4f, new Envelope(0.005f, 0.1f, 0.6f, 0.15f));
        }
        return b.LowPass(5000f).Echo(0.11f, 0.3f, 0.4f).FadeEdges().Normalize(0.7f);
    }

    /// <summary>
    /// Notes sound an octave below the numbers passed in, 0.35 s apart, the last one held for 0.9
    /// s. Four notes give a 2.4 s buffer, with the last note ending at 1.95 s.
    /// </summary>
    static SynthBuffer Dirge(int[] notes)
    {
        var b = new SynthBuffer(notes.Length * 0.35f + 1.0f);
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Notes.Frequency(notes[i] - 12);
            float hold = i == notes.Length - 1 ? 0.9f : 0.32f;
            // The second saw is 0.5 % sharp, so the pair beats slowly; at 165 Hz that is about 0.8
            // times a second.
            b.Tone(Waveform.Saw, f, i * 0.35f, hold, 0.4f, new Envelope(0.02f, 0.2f, 0.6f, 0.2f), vibratoRate: 5f, vibratoDepth: 0.15f)
             .Tone(Waveform.Saw, f * 1.005f, i * 0.35f, hold, 0.3f, new Envelope(0.02f, 0.2f, 0.6f, 0.2f));
        }
        return b.LowPass(1400f).FadeEdges().Normalize(0.7f);
    }

    /// <summary>
    /// The chord's notes start together and reach their peak halfway through, while the low-pass
    /// opens from 400 to 3000 Hz, so it grows both louder and brighter. The seed touches only the
    /// noise; Normalize evens out chords of different sizes.
    /// </summary>
    static SynthBuffer Swell(int seed, int[] chord, float length)
    {
        var b = new SynthBuffer(length + 0.4f);
        foreach (int n in chord)
        {
            float f = Notes.Frequency(n);
            b.Tone(Waveform.Saw, f, 0f, length, 0.3f, new Envelope(length * 0.5f, length * 0.3f, 0.7f, 0.4f), vibratoRate: 4.5f, vibratoDepth: 0.1f)
             .Tone(Waveform.Saw, f * 1.007f, 0f, length, 0.3f, new Envelope(length * 0.5f, length * 0.3f, 0.7f, 0.4f));
        }
        b.Noise(NoiseColor.Pink, 0f, length, 0.15f, new Envelope(length * 0.6f, 0.2f, 0.5f, 0.4f), seed);
        return b.LowPassSweep(400f, 3000f).FadeEdges().Normalize(0.75f);
    }

    static SynthBuffer RocketLaunch()
    {
        // The saw is added after the band-pass around 900 Hz, which would have taken most of its
        // 70 to 110 Hz.
        var b = new SynthBuffer(1.5f)
            .Noise(NoiseColor.Pink, 0f, 1.4f, 1f, new Envelope(0.05f, 0.3f, 0.7f, 0.5f), 901)
            .BandPass(900f, 0.7f)
            .Tone(Waveform.Saw, 70f, 110f, 0f, 1.2f, 0.4f, new Envelope(0.05f, 0.3f, 0.6f, 0.3f));
        // The rising high-pass takes away the low end as the rocket gets farther off.
        return b.HighPassSweep(80f, 600f).Distort(2f).RemoveDc().FadeEdges().Normalize(0.85f);
    }

    // --- music ---

    static SynthBuffer KickDrum(float punch = 1f) => new SynthBuffer(0.35f)
        .Tone(Waveform.Sine, 150f * punch, 42f, 0f, 0.3f, 1f, Envelope.Percussive(0.001f, 0.3f), sweepCurve: 4f)
        .Noise(NoiseColor.White, 0f, 0.005f, 0.3f, Envelope.Percussive(0f, 0.005f), 1001).Distort(1.5f);

    /// <summary>
    /// The band-pass shapes only the noise; the falling tone added after it is the drum's body.
    /// </summary>
    static SynthBuffer SnareDrum() => new SynthBuffer(0.25f)
        .Noise(NoiseColor.White, 0f, 0.18f, 0.8f, Envelope.Percussive(0.001f, 0.18f), 1002).BandPass(2200f, 0.6f)
        .Tone(Waveform.Triangle, 210f, 160f, 0f, 0.08f, 0.6f, Envelope.Percussive(0.001f, 0.08f));

    /// <summary>
    /// The length decides the kind of hat: 0.04 or 0.05 s sounds closed, 0.2 s open.
    /// </summary>
    static SynthBuffer HiHat(float length = 0.05f) => new SynthBuffer(length + 0.01f)
        .Noise(NoiseColor.White, 0f, length, 0.5f, Envelope.Percussive(0.0005f, length), 1003).HighPass(7000f);

    /// <summary>
    /// Two saws 0.6 % apart, with vibrato at different rates, keep the held note moving. The buffer
    /// is 0.6 s longer than the note for its release, so a pad placed bar by bar overlaps the next.
    /// </summary>
    static SynthBuffer Pad(float frequency, float seconds, float brightness) =>
        new SynthBuffer(seconds + 0.6f)
            .Tone(Waveform.Saw, frequency, 0f, seconds, 0.4f, new Envelope(0.6f, 0.5f, 0.8f, 0.6f), vibratoRate: 0.3f, vibratoDepth: 0.08f)
            .Tone(Waveform.Saw, frequency * 1.006f, 0f, seconds, 0.4f, new Envelope(0.6f, 0.5f, 0.8f, 0.6f), vibratoRate: 0.23f, vibratoDepth: 0.08f)
            .LowPass(brightness);

    /// <summary>
    /// Takes a frequency and a duration so that it can be passed straight to the sequencer's Notes
    /// as a voice. Each pluck rings for 0.45 s.
    /// </summary>
    static SynthBuffer Pluck(float frequency, float seconds) =>
        new SynthBuffer(0.6f).Tone(Waveform.Triangle, frequency, 0f, 0.45f, 0.6f, Envelope.Percussive(0.002f, 0.45f))
            .Tone(Waveform.Square, frequency, 0f, 0.2f, 0.15f, Envelope.Percussive(0.002f, 0.2f), pulseWidth: 0.2f)
            .LowPass(3500f);

    /// <summary>
    /// A saw with a sine an octave below it. The decay scales with seconds, so short and long notes
    /// have the same contour; a lower cutoff makes the bass darker.
    /// </summary>
    static SynthBuffer Bass(float frequency, float seconds, float cutoff) =>
        new SynthBuffer(seconds + 0.05f).Tone(Waveform.Saw, frequency, 0f, seconds, 0.7f, new Envelope(0.003f, seconds * 0.6f, 0.4f, 0.04f))
            .Tone(Waveform.Sine, frequency * 0.5f, 0f, seconds, 0.5f, new Envelope(0.003f, seconds * 0.6f, 0.5f, 0.04f))
            .LowPass(cutoff, 1.4f);

    /// <summary>Slow and uneasy: a minor pad, a plucked arpeggio with echo, soft drums. 4 bars at 90 bpm (10.7 s).</summary>
    static SynthBuffer MusicMenu()
    {
        // At 90 bpm a step lasts 60 / 90 / 4 = 0.167 s, so a bar of 16 steps is 2.67 s and the 64
        // steps make the 10.67 s loop.
        var seq = new StepSequencer(bpm: 90, stepsPerBeat: 4, steps: 64);
        float bar = seq.StepSeconds * 16;
        // Am, F, Dm, E: each chord a bar.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [50, 53, 57], [52, 56, 59]];
        var pad = new SynthBuffer(seq.LoopSeconds);
        // Chords share notes, so each pitch is rendered once and mixed in wherever it is needed: 8
        // pads serve 12 places.
        var notes = new Dictionary<int, SynthBuffer>();
        for (int c = 0; c < chords.Length; c++)
            foreach (int n in chords[c])
            {
                if (!notes.TryGetValue(n, out var voice)) notes[n] = voice = Pad(Notes.Frequency(n), bar, 1400f);
                // A pad outlasts its bar by 0.6 s. Wrapping sends the last chord's tail to the
                // start of the loop, where cutting it off would be heard at the seam.
                pad.MixWrapped(voice, c * bar, 0.35f);
            }
        var arpNotes = new List<int>();
        // Odd steps are rests (-1). Even steps walk through the chord an octave up, and each
        // fourth note goes up one octave more. For the first chord, 57 60 64, that gives 69 72 76
        // 81 72 76 69 84.
        foreach (var chord in chords)
            for (int i = 0; i < 16; i++)
                arpNotes.Add(i % 2 == 1 ? -1 : chord[i / 2 % 3] + 12 + (i / 2 % 4 == 3 ? 12 : 0));
        // The bass takes each chord's lowest note an octave down, on steps 0 and 8 of the bar; the
        // last bar adds one on step 12 that leads back to the start. Both note arrays must hold 64
        // entries, one per step.
        seq.Notes(arpNotes.ToArray(), 2, Pluck, 0.35f)
           .Notes([45, -1, -1, -1, -1, -1, -1, -1, 45, -1, -1, -1, -1, -1, -1, -1, 41, -1, -1, -1, -1, -1, -1, -1, 41, -1, -1, -1, -1, -1, -1, -1,
                   38, -1, -1, -1, -1, -1, -1, -1, 38, -1, -1, -1, -1, -1, -1, -1, 40, -1, -1, -1, -1, -1, -1, -1, 40, -1, -1, -1, 40, -1, -1, -1],
               8, (f, s) => Bass(f, s, 500f), 0.5f)
           .Pattern("X.......x.......", KickDrum(0.8f), 0.5f)
           .Pattern("....x.......x...", SnareDrum(), 0.15f)
           .Pattern("..x...x...x...x.", HiHat(), 0.25f);
        var arpAndDrums = seq.Render();
        // Only the arpeggio, bass and drums get the echo, since the pad is smooth enough already.
        // The delay of three steps is 0.5 s, so the repeats fall between the beats.
        var echoed = EchoWrapped(arpAndDrums, seq.StepSeconds * 3, 0.35f, 0.5f);
        // No FadeEdges, here or in LevelLoop: a faded edge would be a gap each time the music
        // loops.
        return new SynthBuffer(seq.LoopSeconds).Mix(pad).Mix(echoed).Normalize(0.8f);
    }

    /// <summary>Driving and tense: a pulsing bass, a dissonant string bed, hard drums. 8 bars at 128 bpm (15 s).</summary>
    static SynthBuffer MusicLevel() => LevelLoop(128f, [40, 40, 41, 40, 40, 40, 43, 41], [[52, 55, 59], [53, 56, 60], [52, 55, 58], [53, 57, 60]], 1101);

    /// <summary>
    /// At 120 bpm a step is 0.125 s, so the loop lasts 16 s.
    /// </summary>
    static SynthBuffer MusicLevelAlt() => LevelLoop(120f, [38, 38, 39, 38, 41, 41, 39, 37], [[50, 53, 57], [51, 55, 58], [49, 53, 56], [50, 53, 58]], 1201);

    /// <summary>
    /// Builds an 8-bar loop from one root per bar and one chord for each two bars. Pass eight roots
    /// and at least four chords with three or more notes, or the indexing and the step count below
    /// no longer fit.
    /// </summary>
    static SynthBuffer LevelLoop(float bpm, int[] roots, int[][] chords, int seed)
    {
        var seq = new StepSequencer(bpm, stepsPerBeat: 4, steps: 128);
        float bar = seq.StepSeconds * 16;
        var bass = new List<int>();
        // Sixteen bass notes to the bar, the last of each four an octave up: root 40 gives 40 40
        // 40 52. Eight roots fill the 128 steps.
        foreach (int root in roots)
            for (int i = 0; i < 16; i++) bass.Add(i % 4 == 3 ? root + 12 : root);
        var strings = new SynthBuffer(seq.LoopSeconds);
        var pads = new Dictionary<int, SynthBuffer>();
        for (int b = 0; b < 8; b++)
            foreach (int n in chords[b / 2])
            {
                // Pads are reused by pitch, as in MusicMenu. At 128 bpm one takes up to 2.38 s in
                // a bar of 1.875 s, so neighbouring chords blend and the last wraps round.
                if (!pads.TryGetValue(n, out var pad)) pads[n] = pad = Pad(Notes.Frequency(n), bar * 0.95f, 1100f);
                strings.MixWrapped(pad, b * bar, 0.25f);
            }
        var stab = new int[128];
        // New arrays hold zeros, and a rest is -1, so the array must be filled before the few
        // stabs are set.
        Array.Fill(stab, -1);
        // One stab in each odd-numbered bar, two steps before its end: steps 14, 46, 78 and 110.
        // It plays the chord's third note an octave up, so 59 becomes 71.
        for (int b = 0; b < 8; b += 2) stab[b * 16 + 14] = chords[b / 2][2] + 12;
        // Bass notes last 90 % of a step, which keeps a pulse between repeats. The kick and snare
        // patterns are two bars long, the hats one; the open hat falls on the closed hat's accent
        // at step 14.
        seq.Notes(bass.ToArray(), 1, (f, s) => Bass(f, s * 0.9f, 420f), 0.55f)
           .Notes(stab, 2, Pluck, 0.3f)
           .Pattern("X.....x.X.......X.....x.X.....x.", KickDrum(), 0.75f)
           .Pattern("....X.......X.......X.......X..x", SnareDrum(), 0.4f)
           .Pattern("x.x.x.x.x.x.x.X.", HiHat(0.04f), 0.3f)
           .Pattern("..............x.", HiHat(0.2f), 0.25f);
        var groove = seq.Render();
        // Noise that swells through the last bar and drops at the loop's end, to push into the
        // restart. At 128 bpm it begins at 13.125 s of 15 s. The seed is used for nothing else in
        // the loop.
        var riser = new SynthBuffer(seq.LoopSeconds).Noise(NoiseColor.Pink, seq.LoopSeconds - bar, bar, 0.25f, new Envelope(bar * 0.95f, 0f, 1f, 0.02f), seed).HighPassSweep(200f, 2000f);
        // The light distortion is applied to the full mix, so strings, groove and riser are
        // pressed together.
        return new SynthBuffer(seq.LoopSeconds).Mix(strings).Mix(groove).Mix(riser).Distort(1.3f).RemoveDc().Normalize(0.85f);
    }

    /// <summary>An echo that wraps around the loop's end, so the loop stays seamless.</summary>
    static SynthBuffer EchoWrapped(SynthBuffer loop, float delay, float feedback, float mix)
    {
        // Sized by sample count and rate, since a length in seconds could round differently and
        // the echo would then wrap at the wrong place.
        var result = SynthBuffer.OfSamples(loop.Length, loop.SampleRate).Mix(loop);
        // A second copy, because the loop below filters it while result must keep the dry sound.
        var tap = SynthBuffer.OfSamples(loop.Length, loop.SampleRate).Mix(loop);
        float gain = mix;
        // Four repeats stand in for an endless echo. With mix 0.5 and feedback 0.35 their gains
        // are 0.5, 0.175, 0.061 and 0.021, so what is left out is barely audible.
        for (int i = 1; i <= 4; i++)
        {
            // Filters the same tap again on each turn, so the fourth repeat has passed the
            // low-pass four times and each echo is darker than the one before.
            tap.LowPass(2500f);
            result.MixWrapped(tap, delay * i, gain);
            gain *= feedback;
        }
        return result;
    }
}
