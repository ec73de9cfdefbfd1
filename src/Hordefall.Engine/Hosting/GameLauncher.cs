using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// What the executable does with its arguments: parse and check them (each bad input is one clear
/// line and an exit status, before anything runs), apply a replay's header, then create the host,
/// let the game register itself, and run. Exit statuses: 0 done, 1 the run could not be made (no
/// window, a screenshot, recording or report that cannot be written), 2 bad arguments or a bad replay,
/// 3 a headless run that caught a callback exception or logged an error line (unless --allow-errors).
/// </summary>
public sealed class GameLauncher
{
    /// <summary>Registers the game's own options (before parsing).</summary>
    public Action? RegisterOptions { get; init; }

    /// <summary>Registers the game's scenes, templates and modules with a new host.</summary>
    public Action<GameHost>? RegisterGame { get; init; }

    /// <summary>The exit status of a headless run that caught a callback exception or logged an error line.</summary>
    public const int FaultStatus = 3;

    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Err { get; init; } = Console.Error;

    /// <summary>Makes the host (the standard modules by default).</summary>
    public Func<HostOptions, GameHost> CreateHost { get; init; } = StandardModules.CreateHost;

    /// <summary>Why a window cannot open, or null (tests replace the probe).</summary>
    public Func<string?> WindowProbe { get; init; } = Platform.WindowProblem;

    /// <summary>The options of the last run (tests read them).</summary>
    public HostOptions? Options { get; private set; }

    /// <summary>Checks the arguments and runs the game; the process exit status.</summary>
    public int Run(string[] args)
    {
        RegisterOptions?.Invoke();
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Err.WriteLine(error);
            Err.WriteLine(CommandLine.Usage);
            return 2;
        }
        Options = options;
        if (options.Help)
        {
            Out.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (CheckDataDir(options) is string dataProblem) { Err.WriteLine(dataProblem); return 2; }

        var host = CreateHost(options);
        bool started = false;
        var fromHeader = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            RegisterGame?.Invoke(host);
            if (options.ReplayPath != null)
            {
                try
                {
                    options.Replay = ReplayScript.Load(options.ReplayPath,
                        isHeader: n => CommandLine.GameOptions.Any(g => g.Name == "--" + n && g.ValueName != null));
                }
                catch (ReplayFormatException e) { Err.WriteLine(e.Message); return 2; }
                if (ApplyHeaders(options, options.Replay, fromHeader) is string headerProblem) { Err.WriteLine(headerProblem); return 2; }
            }
            if (options.Scene != null && !Scenes.Exists(options.Scene))
            {
                Err.WriteLine($"unknown scene \"{options.Scene}\"; the scenes are: {string.Join(", ", Scenes.Names.Order(StringComparer.Ordinal))}");
                return 2;
            }
            foreach (var option in CommandLine.GameOptions)
            {
                if (option.Verify?.Invoke(options) is not string bad) continue;
                string key = option.Name[2..];
                Err.WriteLine(fromHeader.Contains(key) ? $"replay {options.Replay!.File}: header \"{key}\": {bad}" : bad);
                return 2;
            }
            if (CheckOutputs(options) is string shotProblem) { Err.WriteLine(shotProblem); return 1; }
            if (!options.Headless && WindowProbe() is string windowProblem)
            {
                Err.WriteLine($"Cannot open the game window: {windowProblem}. Run with --headless, or under xvfb-run.");
                return 1;
            }

            Log.Echo = true;
            Log.EchoLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
            Log.EchoWriter = Err;
            started = true;
            host.Start();
            foreach (var warning in CommandLine.Warnings(options)) Log.Warning(warning);
            if (options.Headless && options.ScreenshotPath != null)
                Log.Warning("--screenshot needs a window; a headless run draws nothing to save.");
            // Ctrl+C ends the run at the end of the frame, so the recording and the report are written; a second one stops at once.
            bool interrupted = false;
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                if (interrupted) return;
                interrupted = true;
                e.Cancel = true;
                host.Quit(130);
            };
            Console.CancelKeyPress += onCancel;
            int code;
            try { code = host.Run(); }
            finally { Console.CancelKeyPress -= onCancel; }
            // The shutdown (the report, the store's last write) is part of the run.
            started = false;
            host.Dispose();
            if (code == 0 && options.Headless && !options.AllowErrors && Faults.Describe(host.RunFaults) is string faults)
            {
                Err.WriteLine($"The run failed: {faults.TrimEnd('.')}. (--allow-errors lets a run that provokes them exit 0.)");
                return FaultStatus;
            }
            return code;
        }
        finally
        {
            if (started) host.Dispose();
            Log.Echo = false;
            Log.EchoWriter = null;
        }
    }

    /// <summary>The replay's header fills what the command line left open: seed, scene, the game's options, --touch.</summary>
    static string? ApplyHeaders(HostOptions o, ReplayScript replay, HashSet<string> fromHeader)
    {
        var h = replay.Headers;
        if (!o.SeedGiven && h.TryGetValue("seed", out var seed))
        {
            o.Seed = int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture);
            o.SeedGiven = true;
        }
        if (o.Scene == null && h.TryGetValue("scene", out var scene)) o.Scene = scene;
        foreach (var option in CommandLine.GameOptions)
        {
            string key = option.Name[2..];
            if (o.Extra.ContainsKey(key) || !h.TryGetValue(key, out var value)) continue;
            if (option.Validate?.Invoke(value) is string bad) return $"replay {replay.File}: header \"{key}\": {bad}";
            o.Extra[key] = value;
            fromHeader.Add(key);
        }
        if (h.TryGetValue("options", out var flags) && flags.Split(' ').Contains("--touch")) o.Touch = true;
        return null;
    }

    /// <summary>The data folder must be a folder this user can write; null when it is.</summary>
    public static string? CheckDataDir(HostOptions o)
    {
        string dir;
        try { dir = o.ResolveDataDir(); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir {o.DataDir}: not a usable path ({e.Message})";
        }
        string what = o.DataDir != null ? "--data-dir " + o.DataDir : "the data folder " + dir;
        if (File.Exists(dir)) return $"{what} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{what} cannot be created or written: {e.Message}";
        }
    }

    /// <summary>The files the run writes (screenshot, recording, report) must be writable (their folders are created); null when they are.</summary>
    public static string? CheckOutputs(HostOptions o) =>
        CheckWritable("--screenshot", o.ScreenshotPath) ?? CheckWritable("--record", o.RecordPath) ?? CheckWritable("--report", o.ReportPath);

    static string? CheckWritable(string option, string? path)
    {
        if (path == null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{option} {path} cannot be written: it is a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option} {path} cannot be written: {e.Message}";
        }
    }
}
