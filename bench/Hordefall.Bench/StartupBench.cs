using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hordefall.Bench;

/// <summary>
/// Launch to the menu: starts the game's executable in its window with "--frames 1", alternating a
/// fresh data folder (the first start on a machine: the sounds are synthesized and cached) with a
/// data folder used before (later starts: the sounds are read from the cache). Prints, for each kind,
/// the time from the process's start to its first frame on screen (from the game's log) and to its
/// exit. Arguments: "runs=N" of each kind (default 5). Needs the game built in the same configuration.
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    public string Name => "startup";
    public bool NeedsWindow => true;

    [GeneratedRegex(@"First frame shown (\d+) ms after the process started")]
    private static partial Regex FirstFrame();

    public void Run(string[] args)
    {
        int runs = 5;
        foreach (var a in args)
            if (a.StartsWith("runs=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(5), out int n) && n > 0) runs = n;
        var exe = FindGame();
        if (exe == null)
        {
            Console.WriteLine("  the game's Hordefall.dll was not found beside this build; build src/Hordefall in the same configuration");
            return;
        }
        var warmDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-startup-" + Guid.NewGuid().ToString("N"));
        Launch(exe, warmDir); // fills the cache
        var coldFirst = new Distribution();
        var coldExit = new Distribution();
        var warmFirst = new Distribution();
        var warmExit = new Distribution();
        for (int i = 0; i < runs; i++)
        {
            var coldDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-startup-" + Guid.NewGuid().ToString("N"));
            var (f, e) = Launch(exe, coldDir);
            coldFirst.Add(f);
            coldExit.Add(e);
            Delete(coldDir);
            (f, e) = Launch(exe, warmDir);
            warmFirst.Add(f);
            warmExit.Add(e);
        }
        Delete(warmDir);
        Console.WriteLine($"  load average {Load()} on {Environment.ProcessorCount} cores; {runs} runs of each, alternating");
        Console.WriteLine($"  sounds cached (every later start): first frame {warmFirst.Spread("F0")} ms after the process started, exit {warmExit.Spread("F0")} ms (done when under 1000)");
        Console.WriteLine($"  first start (sounds made and cached): first frame {coldFirst.Spread("F0")} ms, exit {coldExit.Spread("F0")} ms");
    }

    static (double FirstFrame, double Exit) Launch(string exe, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { exe, "--frames", "1", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return (double.NaN, double.NaN); }
        double exit = sw.Elapsed.TotalMilliseconds;
        double first = double.NaN;
        try
        {
            // the log of a folder used before holds earlier runs too: this run's line is the last
            var all = FirstFrame().Matches(File.ReadAllText(Path.Combine(dataDir, "hordefall.log")));
            if (all.Count > 0) first = double.Parse(all[^1].Groups[1].Value, CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return (first, exit);
    }

    /// <summary>The executable's output folder mirrors this one: same configuration, framework and runtime folders.</summary>
    static string? FindGame()
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var parts = here.Split(Path.DirectorySeparatorChar);
        int at = Array.LastIndexOf(parts, "Hordefall.Bench");
        if (at < 0) return null;
        var candidates = new List<string>();
        var head = string.Join(Path.DirectorySeparatorChar, parts.Take(at));
        var tail = parts.Skip(at + 1).ToArray();
        candidates.Add(Path.Combine(new[] { head, "Hordefall" }.Concat(tail).Append("Hordefall.dll").ToArray()));
        // default layout: <repo>/bench/Hordefall.Bench/bin/... -> <repo>/src/Hordefall/bin/...
        if (at >= 1 && parts[at - 1] == "bench")
            candidates.Add(Path.Combine(new[] { string.Join(Path.DirectorySeparatorChar, parts.Take(at - 1)), "src", "Hordefall" }.Concat(tail).Append("Hordefall.dll").ToArray()));
        return candidates.FirstOrDefault(File.Exists);
    }

    static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
