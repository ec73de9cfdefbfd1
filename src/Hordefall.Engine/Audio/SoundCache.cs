using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Audio;

/// <summary>
/// Synthesized clips kept as files in a cache folder, so a later start reads each clip instead of
/// making it again. The folder is named after a version (<see cref="VersionOf"/>: the builds of the
/// code that makes the sounds), so changed code never reads old clips. A missing, truncated or
/// damaged file is made again and rewritten; a folder that cannot be written only costs the saving.
/// Safe to use from several threads for different names.
/// </summary>
public sealed class SoundCache
{
    const uint Magic = 0x31444E53; // "SND1"
    const int HeaderBytes = 16, TrailerBytes = 4;

    readonly string root;
    int hits, misses;

    /// <param name="root">The cache's folder (for example the data folder's "cache/sounds").</param>
    /// <param name="version">Names the sub-folder the clips live in.</param>
    public SoundCache(string root, string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentException.ThrowIfNullOrEmpty(version);
        this.root = Path.GetFullPath(root);
        Version = SafeName(version);
        Folder = Path.Combine(this.root, Version);
    }

    public string Version { get; }

    /// <summary>Where this version's clips are.</summary>
    public string Folder { get; }

    /// <summary>Clips read from files, and clips made (and written), so far.</summary>
    public int Hits => Volatile.Read(ref hits);
    public int Misses => Volatile.Read(ref misses);

    /// <summary>A short version over the builds of the assemblies holding these types (changes with their code).</summary>
    public static string VersionOf(params Type[] types)
    {
        var text = new StringBuilder();
        foreach (var a in types.Select(t => t.Assembly).Distinct().OrderBy(a => a.FullName, StringComparer.Ordinal))
            text.Append(a.ManifestModule.ModuleVersionId.ToString("N"));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16].ToLowerInvariant();
    }

    /// <summary>The clip from its file, or made by the maker (and written for next time).</summary>
    public AudioClip GetOrMake(string name, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        var path = Path.Combine(Folder, SafeName(name) + ".clip");
        var clip = TryRead(path, name);
        if (clip != null)
        {
            Interlocked.Increment(ref hits);
            return clip;
        }
        clip = make();
        Interlocked.Increment(ref misses);
        TryWrite(path, clip);
        return clip;
    }

    /// <summary>Deletes the clips of other versions beside this one (best effort).</summary>
    public void RemoveOtherVersions()
    {
        try
        {
            if (!Directory.Exists(root)) return;
            foreach (var dir in Directory.GetDirectories(root))
                if (!string.Equals(Path.GetFileName(dir), Version, StringComparison.Ordinal))
                    Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Sound cache: could not remove old clips in {root}: {e.Message}");
        }
    }

    static AudioClip? TryRead(string path, string name)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.OnceFor("soundcache.read." + name, LogLevel.Warning, $"Sound cache: could not read {path} ({e.Message}); making the sound again.");
            return null;
        }
        var s = bytes.AsSpan();
        if (s.Length < HeaderBytes + TrailerBytes || BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) return Damaged(path, name);
        int channels = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        int frequency = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        if (channels is < 1 or > 2 || frequency is < 1000 or > 192000 || count < 0 || count % channels != 0
            || (long)count * 4 != s.Length - HeaderBytes - TrailerBytes)
            return Damaged(path, name);
        var data = s.Slice(HeaderBytes, count * 4);
        if (Checksum(data) != BinaryPrimitives.ReadUInt32LittleEndian(s[(HeaderBytes + count * 4)..])) return Damaged(path, name);
        var samples = new float[count];
        if (BitConverter.IsLittleEndian) data.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        else for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
        return AudioClip.Adopt(name, samples, channels, frequency);
    }

    static AudioClip? Damaged(string path, string name)
    {
        Log.OnceFor("soundcache.damaged." + name, LogLevel.Warning, $"Sound cache: {path} is damaged; making the sound again.");
        return null;
    }

    static void TryWrite(string path, AudioClip clip)
    {
        var samples = clip.Samples;
        var bytes = new byte[HeaderBytes + samples.Length * 4 + TrailerBytes];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], samples.Length);
        var data = s.Slice(HeaderBytes, samples.Length * 4);
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(samples).CopyTo(data);
        else for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(data[(i * 4)..], samples[i]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(HeaderBytes + data.Length)..], Checksum(data));
        // Written beside, then moved over: a reader never sees half a file.
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.OnceFor("soundcache.write", LogLevel.Warning, $"Sound cache: could not write {path} ({e.Message}); sounds are made at every start.");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>FNV-1a over 32-bit words (and the tail bytes).</summary>
    static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        int words = data.Length / 4;
        var w = MemoryMarshal.Cast<byte, uint>(data[..(words * 4)]);
        foreach (uint x in w) h = (h ^ x) * 16777619;
        for (int i = words * 4; i < data.Length; i++) h = (h ^ data[i]) * 16777619;
        return h;
    }

    /// <summary>
    /// Letters, digits, '_' and '-' as they are; any other name gets them and a hash of itself
    /// (names never leave the folder, and two names never share a file).
    /// </summary>
    static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        if (sb.Length > 0 && sb.Length <= 80 && sb.ToString() == name) return name;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..12].ToLowerInvariant();
        return (sb.Length > 60 ? sb.ToString(0, 60) : sb.ToString()) + "-" + hash;
    }
}
