namespace Hordefall.Engine.Core;

/// <summary>
/// The faults of a run: every exception that the engine caught around a callback (one broken
/// component must not stop the frame), counted by where it came from ("ZombieManager.Update"), and
/// the error lines logged. The log line of a repeated fault is written once; the count sees every one.
/// A headless run ends with a failing exit status when either is not zero (see GameLauncher).
/// Thread-safe: workers report too.
/// </summary>
public static class Faults
{
    /// <summary>What a run saw: caught callback exceptions by source, error lines, and the first few error lines' text.</summary>
    public sealed class Tally
    {
        internal readonly object Gate = new();
        internal readonly Dictionary<string, int> bySource = new(StringComparer.Ordinal);
        internal readonly List<string> firstErrors = new();
        internal int callbacks, errors;

        /// <summary>Caught callback exceptions.</summary>
        public int Callbacks { get { lock (Gate) return callbacks; } }

        /// <summary>Error lines logged.</summary>
        public int ErrorLines { get { lock (Gate) return errors; } }

        /// <summary>Caught callback exceptions by source ("Type.Callback"), in the order first seen.</summary>
        public IReadOnlyList<KeyValuePair<string, int>> BySource { get { lock (Gate) return bySource.ToList(); } }

        /// <summary>The first error lines (at most <see cref="KeptLines"/>), first line of each only.</summary>
        public IReadOnlyList<string> FirstErrors { get { lock (Gate) return firstErrors.ToList(); } }

        public bool Clean { get { lock (Gate) return callbacks == 0 && errors == 0; } }
    }

    public const int KeptLines = 5;

    static Tally current = new();

    static Faults() => Log.LineWritten += OnLine;

    /// <summary>The tally since the last <see cref="Begin"/> (the host's start).</summary>
    public static Tally Current => current;

    /// <summary>Starts a fresh tally (a host does this when it starts).</summary>
    public static Tally Begin() => current = new Tally();

    /// <summary>Counts an exception caught around a callback; <paramref name="source"/> names the component or system and the callback.</summary>
    public static void Caught(string source, Exception e)
    {
        _ = e;
        var t = current;
        lock (t.Gate)
        {
            t.callbacks++;
            t.bySource[source] = t.bySource.TryGetValue(source, out int n) ? n + 1 : 1;
        }
    }

    static void OnLine(LogLine line)
    {
        if (line.Level != LogLevel.Error) return;
        var t = current;
        lock (t.Gate)
        {
            t.errors++;
            if (t.firstErrors.Count < KeptLines)
            {
                int nl = line.Text.IndexOf('\n', StringComparison.Ordinal);
                t.firstErrors.Add(nl < 0 ? line.Text : line.Text[..nl]);
            }
        }
    }

    /// <summary>One line that says what went wrong, or null when the tally is clean.</summary>
    public static string? Describe(Tally t)
    {
        if (t.Clean) return null;
        var parts = new List<string>();
        var sources = t.BySource;
        if (sources.Count > 0)
            parts.Add($"{t.Callbacks} caught callback exception{(t.Callbacks == 1 ? "" : "s")} ({string.Join(", ", sources.Select(s => s.Value == 1 ? s.Key : $"{s.Key} x{s.Value}"))})");
        if (t.ErrorLines > 0)
            parts.Add($"{t.ErrorLines} error line{(t.ErrorLines == 1 ? "" : "s")} logged; the first: {t.FirstErrors[0]}");
        return string.Join("; ", parts);
    }
}
