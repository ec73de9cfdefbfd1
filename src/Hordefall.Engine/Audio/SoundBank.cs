using Hordefall.Engine.Core;

namespace Hordefall.Engine.Audio;

/// <summary>The game's clips by name (made at start-up by the synthesizer).</summary>
public static class SoundBank
{
    static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    public static void Register(string name, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        lock (Gate) Clips[name] = clip;
    }

    /// <summary>The clip, or null (with one warning per name) when none is registered under that name.</summary>
    public static AudioClip? Get(string name)
    {
        lock (Gate)
        {
            if (Clips.TryGetValue(name, out var clip)) return clip;
        }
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
