/*
 * Judges the game's sounds by measuring their samples: length, peak, loudness, decay and loop
 * seams. Both tests call SoundLibrary.RegisterAll first and then fetch clips by name from
 * SoundBank, so either can run alone. One holds every registered name to the same broad limits,
 * the other checks what particular sounds need.
 */
using Hordefall.Engine.Audio;
using Hordefall.Game.Content.Sounds;

namespace Hordefall.Game.Tests.Sounds;

public sealed class SoundLibraryTests
{
    static readonly string[] Required =
    [
        "shot_pistol", "shot_rifle", "shot_shotgun", "shot_sniper", "shot_flamethrower", "empty_click",
        "reload_pistol", "reload_rifle", "reload_shotgun", "impact_concrete", "impact_metal", "impact_wood",
        "impact_flesh", "impact_dirt", "explosion", "grenade_pin", "zombie_idle_1", "zombie_idle_2", "zombie_idle_3",
        "zombie_attack", "zombie_hurt", "zombie_death", "player_hurt", "player_death",
        "footstep_1", "footstep_2", "footstep_3", "footstep_4", "kick", "ui_click", "ui_back", "pickup",
        "notice", "radar_ping", "music_menu", "music_level",
    ];

    [Fact]
    public void Every_name_makes_an_audible_unclipped_clip()
    {
        SoundLibrary.RegisterAll();
        // The check runs one way: a missing required name fails, while an extra name in the
        // library is allowed and still goes through the loop below.
        Assert.Empty(Required.Except(SoundLibrary.Names));
        Assert.Equal(SoundLibrary.Names.Count, SoundLibrary.Names.Distinct().Count());
        foreach (var name in SoundLibrary.Names)
        {
            var clip = SoundBank.Get(name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip!.Name);
            Assert.True(clip.Length > 0.03f, name);
            Assert.InRange(clip.Peak, 0.3f, 1f);
            Assert.True(clip.Rms > 0.01f, $"{name} is nearly silent (RMS {clip.Rms})");
            Assert.DoesNotContain(clip.Samples.ToArray(), float.IsNaN);
        }
    }

    [Fact]
    public void Sounds_have_their_shapes()
    {
        SoundLibrary.RegisterAll();
        AudioClip Get(string n) => SoundBank.Get(n)!;

        // Loops of the length asked for, and seamless: the step from the end back to the start is no
        // bigger than the steps inside the loop (music may open on a drum hit, so not zero).
        Assert.InRange(Get("music_menu").Length, 8f, 16f);
        Assert.InRange(Get("music_level").Length, 8f, 16f);
        foreach (var loop in new[] { "music_menu", "music_level", "shot_flamethrower" })
        {
            var s = Get(loop).Samples;
            float largestStep = 0f;
            for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            // If the largest step inside is 0.2, an end sample of 0.3 and a first sample of 0.15
            // pass, because a jump of 0.15 hides among the others.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, loop);
        }
        var flame = Get("shot_flamethrower").Samples;
        // A loop with large steps of its own could pass the relative test with an audible jump, so
        // the flame also gets a fixed limit.
        Assert.True(MathF.Abs(flame[0] - flame[^1]) < 0.1f);

        // Shots hit hard at once and die away; the sniper rings on longest.
        foreach (var shot in new[] { "shot_pistol", "shot_rifle", "shot_shotgun", "shot_sniper" })
        {
            var s = Get(shot).Samples;
            // A shot of 10,000 samples compares its first 1,000 with its last 1,000; the opening
            // must have over four times the RMS.
            int tenth = s.Length / 10;
            Assert.True(Rms(s[..tenth]) > 4 * Rms(s[^tenth..]), shot);
        }
        Assert.True(Get("shot_sniper").Length > Get("shot_shotgun").Length);
        Assert.True(Get("shot_shotgun").Length > Get("shot_pistol").Length);
        Assert.InRange(Get("explosion").Length, 1.5f, 2.5f);

        // Made once: registering again hands out the same clips; made afresh, the same samples.
        var first = Get("explosion");
        SoundLibrary.RegisterAll();
        Assert.Same(first, Get("explosion"));
        // The arrays are compared sample by sample with no tolerance, so any randomness in Make
        // has to repeat exactly from call to call.
        foreach (var name in new[] { "explosion", "zombie_idle_1", "shot_flamethrower" })
            Assert.Equal(Get(name).Samples.ToArray(), SoundLibrary.Make(name).Samples.ToArray());
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        // The sum is a double so that many small squares do not get lost in rounding. An empty
        // span divides 0 by 1 and gives 0, not NaN.
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }
}
