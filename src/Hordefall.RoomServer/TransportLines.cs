using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace Hordefall.RoomServer;

/// <summary>
/// The transport's own error lines. The first of each text is written at once; repeats (a flood of
/// bad datagrams gives one line per datagram) are counted and summed up in one line per text every
/// few seconds. One per process, as the transport's logger is.
/// </summary>
internal sealed class TransportLines : INetLogger
{
    public static readonly TransportLines Instance = new();

    /// <summary>Distinct texts counted one by one; the rest are counted together.</summary>
    const int MaxTexts = 64;
    const string Others = "other transport errors";

    static readonly object Gate = new();
    static readonly Dictionary<string, int> Repeats = new(StringComparer.Ordinal);
    static Action<string> sink = Console.Error.WriteLine;
    static long lastSummary = Stopwatch.GetTimestamp();
    static long total;

    /// <summary>Error lines the transport wrote since the process started.</summary>
    public static long Total => Interlocked.Read(ref total);

    /// <summary>Routes the transport's lines to this server's output (the last server started wins).</summary>
    public static void Install(Action<string> write)
    {
        lock (Gate) sink = write;
        NetDebug.Logger ??= Instance;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level != NetLogLevel.Error) return;
        int cut = str.IndexOf('\n');
        string text = (cut > 0 ? str[..cut] : str).Trim();
        Interlocked.Increment(ref total);
        Action<string> write;
        lock (Gate)
        {
            if (Repeats.TryGetValue(text, out int n)) { Repeats[text] = n + 1; return; }
            if (Repeats.Count >= MaxTexts)
            {
                Repeats[Others] = Repeats.GetValueOrDefault(Others) + 1;
                return;
            }
            Repeats[text] = 0;
            write = sink;
        }
        write("room server: transport: " + text);
    }

    /// <summary>Writes one line per text that repeated since the last summary, at most once per <paramref name="interval"/>.</summary>
    public static void Summarize(TimeSpan interval)
    {
        List<string>? lines = null;
        Action<string> write;
        lock (Gate)
        {
            var elapsed = Stopwatch.GetElapsedTime(lastSummary);
            if (elapsed < interval) return;
            lastSummary = Stopwatch.GetTimestamp();
            foreach (var (text, n) in Repeats)
            {
                if (n == 0) continue;
                lines ??= new List<string>();
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"room server: transport: {text} (repeated {n} times in the last {elapsed.TotalSeconds:F0} s)"));
            }
            if (lines == null) return;
            foreach (var key in Repeats.Keys.ToArray()) Repeats[key] = 0;
            write = sink;
        }
        foreach (var line in lines) write(line);
    }
}
