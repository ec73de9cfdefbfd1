using System.Text.Json;
using System.Text.Json.Nodes;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// The JSON summary of a session that --report writes at quit. The engine fills what it measures
/// (version, scene, frames, game seconds, frame times, memory, log line counts, state hash); the
/// game adds its own fields through <see cref="AddSection"/>.
/// </summary>
public static class SessionReport
{
    static readonly List<(string Key, Action<JsonObject> Fill)> sections = new();

    /// <summary>
    /// Registers a filler that adds the game's fields to the report (registering a key again replaces
    /// its filler). Fillers run in registration order after the engine's fields exist; they may put
    /// their fields anywhere with <see cref="InsertAfter"/> and <see cref="InsertBefore"/>.
    /// </summary>
    public static void AddSection(string key, Action<JsonObject> fill)
    {
        int i = sections.FindIndex(s => s.Key == key);
        if (i >= 0) sections[i] = (key, fill);
        else sections.Add((key, fill));
    }

    public static void ClearSections() => sections.Clear();

    /// <summary>Puts a field right after another (at the end when that one is missing).</summary>
    public static void InsertAfter(JsonObject report, string after, string key, JsonNode? value)
    {
        report.Remove(key);
        int i = report.IndexOf(after);
        if (i < 0) report[key] = value;
        else report.Insert(i + 1, key, value);
    }

    /// <summary>Puts a field right before another (at the end when that one is missing).</summary>
    public static void InsertBefore(JsonObject report, string before, string key, JsonNode? value)
    {
        report.Remove(key);
        int i = report.IndexOf(before);
        if (i < 0) report[key] = value;
        else report.Insert(i, key, value);
    }

    /// <summary>The report of the host's session so far.</summary>
    public static JsonObject Build(GameHost host, long[] logCountsAtStart)
    {
        var stats = host.Stats;
        var report = new JsonObject
        {
            ["version"] = Platform.AppVersion,
            ["scene"] = Scenes.Active.Name,
            ["startScene"] = host.Options.Scene ?? host.StartScene,
            ["frames"] = Clock.FrameCount,
            ["gameSeconds"] = Round(Clock.Time, 3),
            ["realSeconds"] = Round(Clock.UnscaledTime, 3),
            ["headless"] = host.Headless,
            ["seed"] = host.Options.Seed,
            ["frameMs"] = new JsonObject
            {
                ["median"] = Round(stats.Median, 3),
                ["p95"] = Round(stats.P95, 3),
                ["max"] = Round(stats.MaxMs, 3),
                ["simMedian"] = Round(stats.SimMedian, 3),
                ["drawMedian"] = Round(stats.DrawMedian, 3),
            },
            ["memory"] = new JsonObject
            {
                ["peakManagedBytes"] = Math.Max(stats.PeakManagedBytes, GC.GetTotalMemory(false)),
                ["peakWorkingSetBytes"] = PeakWorkingSet(),
                ["gen0"] = GC.CollectionCount(0),
                ["gen1"] = GC.CollectionCount(1),
                ["gen2"] = GC.CollectionCount(2),
            },
            ["log"] = new JsonObject
            {
                ["info"] = Log.CountOf(LogLevel.Info) - logCountsAtStart[0],
                ["warning"] = Log.CountOf(LogLevel.Warning) - logCountsAtStart[1],
                ["error"] = Log.CountOf(LogLevel.Error) - logCountsAtStart[2],
            },
            ["faults"] = FaultsJson(host.RunFaults),
            ["stateHash"] = StateHash.Format(StateHash.Compute()),
        };
        if (stats.RenderedCount > 0 && report["frameMs"] is JsonObject frameMs)
        {
            // the drawing split in the renderer's own work and the wait for the rasteriser (windowed runs)
            frameMs["renderCpuMedian"] = Round(stats.RenderCpuMedian, 3);
            frameMs["renderCpuP95"] = Round(stats.RenderCpuP95, 3);
            frameMs["swapWaitMedian"] = Round(stats.SwapWaitMedian, 3);
            frameMs["swapWaitP95"] = Round(stats.SwapWaitP95, 3);
        }
        foreach (var (key, fill) in sections.ToArray())
        {
            try { fill(report); }
            catch (Exception e)
            {
                Log.Error($"Session report section \"{key}\" failed: {e.GetType().Name}: {e.Message}");
            }
        }
        return report;
    }

    /// <summary>The most resident memory the process has had (the kernel's high-water mark), in bytes.</summary>
    static long PeakWorkingSet()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return Math.Max(self.PeakWorkingSet64, Environment.WorkingSet);
        }
        catch (InvalidOperationException) { return Environment.WorkingSet; }
        catch (PlatformNotSupportedException) { return Environment.WorkingSet; }
    }

    static JsonObject FaultsJson(Faults.Tally t)
    {
        var bySource = new JsonObject();
        foreach (var (source, n) in t.BySource) bySource[source] = n;
        return new JsonObject
        {
            ["callbacks"] = t.Callbacks,
            ["bySource"] = bySource,
            ["firstErrors"] = new JsonArray(t.FirstErrors.Select(l => (JsonNode?)l).ToArray()),
        };
    }

    /// <summary>Writes the report as indented JSON. False (with a log line) when the file cannot be written.</summary>
    public static bool Write(JsonObject report, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            File.WriteAllText(tmp, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            File.Move(tmp, full, overwrite: true);
            Log.Info($"Session report written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the session report to {path}: {e.Message}");
            return false;
        }
    }

    static double Round(double v, int digits) => double.IsFinite(v) ? Math.Round(v, digits) : 0;
}
