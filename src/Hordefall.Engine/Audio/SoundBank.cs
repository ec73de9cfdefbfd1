using Hordefall.Engine.Core;

namespace Hordefall.Engine.Audio;

/// <summary>The game's clips by name (made at start-up by the synthesizer).</summary>
public static class SoundBank
{
    static readonly Dictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    public static void Register(string name, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        lock (Gate) Clips[name] = new Lazy<AudioClip>(clip);
    }

    /// <summary>
    /// Registers a clip made on first use (or earlier by a warm-up): the maker runs once, and a
    /// caller that asks while it runs waits for the same clip.
    /// </summary>
    public static void Register(string name, Lazy<AudioClip> clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        lock (Gate) Clips[name] = clip;
    }

    /// <summary>The clip, or null (with one warning per name) when none is registered under that name.</summary>
    public static AudioClip? Get(string name)
    {
        Lazy<AudioClip>? clip;
        lock (Gate) Clips.TryGetValue(name, out clip);
        if (clip != null) return clip.Value;
        Log.OnceFor("soundbank.missing." + name, LogLevel.Warning, $"Sound \"{name}\" is not registered.");
        return null;
    }

    public static bool Contains(string name)
    {
        lock (Gate) return Clips.ContainsKey(name);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (Gate) return Clips.Keys.ToArray(); }
    }

    public static void Clear()
    {
        lock (Gate) Clips.Clear();
    }
}
