using System.Collections.Concurrent;

namespace Hordefall.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>One log line as tests and the file see it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, double Time);

/// <summary>
/// Plain-text log. Every line goes to the capture (readable by tests), to an optional file in the
/// data folder, and to stderr when echo is on. Thread-safe: workers log too.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogLine> Captured = new();
    static StreamWriter? file;
    static readonly ConcurrentDictionary<string, int> Once = new();

    /// <summary>Echo lines to the console (the executable turns it on; tests keep it off).</summary>
    public static bool Echo { get; set; }

    /// <summary>Lines of this level and above are echoed while <see cref="Echo"/> is on (warnings by default; --verbose echoes all).</summary>
    public static LogLevel EchoLevel { get; set; } = LogLevel.Warning;

    /// <summary>Where echoed lines go (stderr unless a caller redirects them).</summary>
    public static TextWriter? EchoWriter { get; set; }

    static readonly long[] Counts = new long[3];

    /// <summary>Lines written at this level since the process started (the session report reads the difference).</summary>
    public static long CountOf(LogLevel level) => Interlocked.Read(ref Counts[(int)level]);

    /// <summary>A log file larger than this when it is opened is moved aside to "NAME.1".</summary>
    public static long MaxFileBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>Lines kept in memory at most; older ones are dropped first.</summary>
    public static int CaptureLimit { get; set; } = 20000;

    public static event Action<LogLine>? LineWritten;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs the line only the first time this key is seen (per process, until <see cref="ClearCapture"/>).</summary>
    public static void OnceFor(string key, LogLevel level, string text)
    {
        if (Once.TryAdd(key, 1)) Write(level, text);
    }

    /// <summary>
    /// Logs the line unless a line of this key was logged less than <paramref name="seconds"/> ago (real
    /// time); the next line written says how many were held back meanwhile. For what outside input can
    /// repeat at will (a peer's dropped calls), so that it cannot flood the log.
    /// </summary>
    public static void Limited(string key, LogLevel level, string text, double seconds = 30)
    {
        double now = Clock.RealtimeSinceStartup;
        int held = 0;
        bool write = false;
        Limits.AddOrUpdate(key,
            _ => { write = true; return (now, 0); },
            (_, v) =>
            {
                if (now - v.Last < seconds) { write = false; return (v.Last, v.Held + 1); }
                write = true;
                held = v.Held;
                return (now, 0);
            });
        if (write) Write(level, held > 0 ? $"{text} ({held} more like it not logged)" : text);
    }

    static readonly ConcurrentDictionary<string, (double Last, int Held)> Limits = new();

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, Clock.RealtimeSinceStartup);
        if (level is >= LogLevel.Info and <= LogLevel.Error) Interlocked.Increment(ref Counts[(int)level]);
        lock (Gate)
        {
            Captured.Add(line);
            if (Captured.Count > CaptureLimit) Captured.RemoveRange(0, Captured.Count - CaptureLimit);
            if (file != null)
            {
                try
                {
                    file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
                    file.Write(level switch { LogLevel.Warning => " W ", LogLevel.Error => " E ", _ => " I " });
                    file.WriteLine(text);
                }
                catch (IOException) { }
            }
            if (Echo && level >= EchoLevel)
            {
                try { (EchoWriter ?? Console.Error).WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}"); }
                catch (IOException) { }
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Opens (appending) the log file; lines go there from now on.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // One previous log is kept when the file has grown large; older lines go.
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    /// <summary>A copy of the captured lines.</summary>
    public static LogLine[] Lines
    {
        get { lock (Gate) return Captured.ToArray(); }
    }

    public static string[] Texts
    {
        get { lock (Gate) return Captured.Select(l => l.Text).ToArray(); }
    }

    public static bool Contains(string fragment)
    {
        lock (Gate) return Captured.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public static int Count(string fragment)
    {
        lock (Gate) return Captured.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public static void ClearCapture()
    {
        lock (Gate) Captured.Clear();
        Once.Clear();
        Limits.Clear();
    }
}
