/*
 * Checks that SoundCache stores made clips on disk under a root folder and a version, and reads
 * them back in place of making them again. A new SoundCache on the same root stands for a later
 * start of the program, and a counter in the maker function shows whether the clip was made or
 * read. Damaged files and unwritable folders must still yield a clip, with a line in the log.
 */
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Tests.Audio;

public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own root
    /// and finds no files from another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "hordefall-soundcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing root ends up here too, because DirectoryNotFoundException is an IOException.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static AudioClip Tone(string name, int channels = 2)
    {
        var s = new float[2000 * channels];
        // The added term is at most 6e-7, far finer than a 16-bit sample step of about 3e-5, so
        // the exact comparison would notice a cache that stored clips at lower precision.
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.0137f) * 0.8f + (i % 7) * 1e-7f;
        return AudioClip.FromFloats(name, s, channels, 22050);
    }

    [Fact]
    public void A_later_start_reads_the_same_clip_instead_of_making_it()
    {
        int made = 0;
        AudioClip Make() { made++; return Tone("hum"); }
        var first = new SoundCache(root, "v1").GetOrMake("hum", Make);
        var cache = new SoundCache(root, "v1");
        var again = cache.GetOrMake("hum", Make);
        Assert.Equal(1, made);
        // Hits and misses belong to one cache object, so the miss of the first cache is not in
        // this count.
        Assert.Equal((1, 0), (cache.Hits, cache.Misses));
        Assert.Equal("hum", again.Name);
        Assert.Equal(first.Channels, again.Channels);
        Assert.Equal(first.Frequency, again.Frequency);
        Assert.Equal(first.Samples.ToArray(), again.Samples.ToArray()); // bit for bit

        // Another version of the code never reads these clips, and tidies them away.
        var next = new SoundCache(root, "v2");
        next.GetOrMake("hum", Make);
        Assert.Equal(2, made);
        next.RemoveOtherVersions();
        Assert.False(Directory.Exists(cache.Folder));
        Assert.True(Directory.Exists(next.Folder));
    }

    public static TheoryData<string> Damage => new() { "empty", "truncated", "flipped", "magic", "huge count" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_made_again_and_rewritten(string damage)
    {
        new SoundCache(root, "v1").GetOrMake("boom", () => Tone("boom", 1));
        var file = Directory.GetFiles(Path.Combine(root, "v1")).Single();
        var bytes = File.ReadAllBytes(file);
        // A flipped bit leaves the length and the start of the file as they were, so only a check
        // of the content can find it. The huge count writes 2147483646 over bytes 12 to 15, which
        // must be rejected as damage and not end in a failed allocation.
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "flipped": bytes[bytes.Length / 2] ^= 0x40; break;
            case "magic": bytes[0] = (byte)'X'; break;
            case "huge count": BitConverter.GetBytes(int.MaxValue - 1).CopyTo(bytes, 12); break;
        }
        File.WriteAllBytes(file, bytes);
        Log.ClearCapture();
        int made = 0;
        var cache = new SoundCache(root, "v1");
        var clip = cache.GetOrMake("boom", () => { made++; return Tone("boom", 1); });
        Assert.Equal(1, made);
        Assert.Equal(Tone("boom", 1).Samples.ToArray(), clip.Samples.ToArray());
        Assert.True(Log.Contains("is damaged; making the sound again"), damage);
        var reread = new SoundCache(root, "v1");
        // This maker throws if called, so getting through proves that the repaired clip was saved
        // and not just returned.
        reread.GetOrMake("boom", () => throw new InvalidOperationException("the rewritten file should have been read"));
        Assert.Equal(1, reread.Hits);
    }

    [Fact]
    public void Names_stay_inside_the_folder_and_a_folder_that_cannot_be_written_only_costs_the_saving()
    {
        var cache = new SoundCache(root, "../v1");
        // Replacing the slashes with underscores would turn this name into the next one. The two
        // must still get separate files, or one sound would be read back as the other.
        cache.GetOrMake("../../escape", () => Tone("x"));
        cache.GetOrMake(".._.._escape", () => Tone("y"));
        Assert.StartsWith(root, cache.Folder);
        Assert.Equal(2, Directory.GetFiles(cache.Folder).Length); // two names, two files
        Assert.Empty(Directory.GetFiles(root));

        var blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "a file where the cache folder should be");
        Log.ClearCapture();
        var blocked = new SoundCache(blocker, "v1");
        var clip = blocked.GetOrMake("hum", () => Tone("hum"));
        Assert.Equal("hum", clip.Name);
        Assert.True(Log.Contains("could not write"));
    }
}
