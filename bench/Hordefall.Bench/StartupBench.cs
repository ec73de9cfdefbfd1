using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hordefall.Bench;

/// <summary>
/// Launch to the menu: starts the game's executable in its window, alternating a fresh data folder
/// (the first start on a machine: the sounds are synthesized and cached) with a data folder used
/// before (later starts: the sounds are read from the cache), and ends it once the menu takes input.
/// Prints, for each kind, the time from the process's start to the menu's first frame that takes
/// input, to the logo's first frame, and the menu's time less the logo's fixed hold (all from the
/// game's log). Arguments: "runs=N" of each kind (default 5). Needs the game built in the same configuration.
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    public string Name => "startup";
    public bool NeedsWindow => true;

    [GeneratedRegex(@"First frame shown (\d+) ms after the process started")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"Menu takes input (\d+) ms after the process started")]
    private static partial Regex MenuInput();

    /// <summary>Seconds the logo shows before the menu loads (the logo scene's own hold, by design).</summary>
    const double LogoHoldMs = 3000;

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
        var coldMenu = new Distribution();
        var warmFirst = new Distribution();
        var warmMenu = new Distribution();
        string load = Load();
        for (int i = 0; i < runs; i++)
        {
            var coldDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-startup-" + Guid.NewGuid().ToString("N"));
            var (f, m) = Launch(exe, coldDir);
            coldFirst.Add(f);
            coldMenu.Add(m);
            Delete(coldDir);
            (f, m) = Launch(exe, warmDir);
            warmFirst.Add(f);
            warmMenu.Add(m);
        }
        Delete(warmDir);
        Console.WriteLine($"  load average {load} (after: {Load()}) on {Environment.ProcessorCount} cores; {runs} runs of each, alternating");
        Console.WriteLine($"  sounds cached (every later start): the menu takes input {warmMenu.Spread("F0")} ms after the process started, "
            + $"{Less(warmMenu).Spread("F0")} ms beside the logo's {LogoHoldMs:F0} ms hold (done when under 1000); the logo's first frame {warmFirst.Spread("F0")} ms");
        Console.WriteLine($"  first start (sounds made and cached): the menu takes input {coldMenu.Spread("F0")} ms, {Less(coldMenu).Spread("F0")} ms beside the hold; "
            + $"the logo's first frame {coldFirst.Spread("F0")} ms");
        BenchJson.Set("laterMenuInputMs", warmMenu.Median);
        BenchJson.Set("laterBesideLogoHoldMs", Less(warmMenu).Median);
        BenchJson.Set("laterFirstFrameMs", warmFirst.Median);
        BenchJson.Set("firstStartMenuInputMs", coldMenu.Median);
        BenchJson.Set("firstStartFirstFrameMs", coldFirst.Median);
    }

    static Distribution Less(Distribution menu)
    {
        var d = new Distribution();
        foreach (var v in menu.Values) d.Add(v - LogoHoldMs);
        return d;
    }

    /// <summary>Runs the game until its log says the menu takes input (at most 60 s); returns the logo's first frame and that moment.</summary>
    static (double FirstFrame, double MenuInput) Launch(string exe, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { exe, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        double first = double.NaN, menu = double.NaN;
        var log = Path.Combine(dataDir, "hordefall.log");
        // a folder used before holds earlier runs' lines too: only what this run appends counts
        long from = File.Exists(log) ? new FileInfo(log).Length : 0;
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (double.IsNaN(menu) && deadline.Elapsed.TotalSeconds < 60 && !p.HasExited)
        {
            Thread.Sleep(50);
            var text = ReadFrom(log, from);
            if (FirstFrame().Match(text) is { Success: true } f) first = double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture);
            if (MenuInput().Match(text) is { Success: true } m) menu = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        if (!p.HasExited) p.Kill(true);
        p.WaitForExit(10_000);
        return (first, menu);
    }

    static string ReadFrom(string path, long offset)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length <= offset) return "";
            f.Seek(offset, SeekOrigin.Begin);
            using var r = new StreamReader(f);
            return r.ReadToEnd();
        }
        catch (IOException) { return ""; }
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
