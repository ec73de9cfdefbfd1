namespace Hordefall.Engine.Hosting;

/// <summary>How a host runs: its face, its limits and where its data lives.</summary>
public sealed class HostOptions
{
    /// <summary>No window, no GL, silent audio, fixed frame time, seeded random, injected input.</summary>
    public bool Headless { get; set; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; set; }

    /// <summary>Start in this scene instead of the game's start scene.</summary>
    public string? Scene { get; set; }

    /// <summary>Save the last frame as a PNG here before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Store, logs and device identity live here instead of the user's data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>Touch mode: on-screen sticks, the mouse acts as a finger.</summary>
    public bool Touch { get; set; }

    /// <summary>Seed of the random source (headless runs are repeatable with it).</summary>
    public int Seed { get; set; } = 20261223;

    /// <summary>The seed was given on the command line (a replay's own seed then gives way).</summary>
    public bool SeedGiven { get; set; }

    /// <summary>Write the session's input to this file, frame by frame (a replay file).</summary>
    public string? RecordPath { get; set; }

    /// <summary>Feed the input of this replay file instead of the devices.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>The replay, read and checked before the host starts (the launcher sets it; else it is read from <see cref="ReplayPath"/>).</summary>
    public Input.ReplayScript? Replay { get; set; }

    /// <summary>Write a JSON summary of the session here when it ends.</summary>
    public string? ReportPath { get; set; }

    /// <summary>Log "state hash FRAME HASH" every this many frames (0: never).</summary>
    public int HashEvery { get; set; }

    /// <summary>With <see cref="HashEvery"/>: also log each networked object's quantised values ("state detail" lines).</summary>
    public bool HashDetail { get; set; }

    /// <summary>Echo every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; set; }

    /// <summary>A headless run ends with exit status 0 even when it logged errors or caught callback exceptions (a run that provokes them on purpose).</summary>
    public bool AllowErrors { get; set; }

    /// <summary>Print the usage and exit.</summary>
    public bool Help { get; set; }

    /// <summary>Frame time of a headless host, in real seconds.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60f;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Vsync { get; set; } = true;
    public string Title { get; set; } = "Hordefall";

    /// <summary>Options the game registered (<see cref="CommandLine.AddOption"/>), by name without the dashes; a flag holds "true".</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>The folder for the store, logs and device identity.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "hordefall");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "hordefall");
    }
}
