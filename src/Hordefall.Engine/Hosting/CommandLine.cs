using System.Globalization;
using System.Text;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// Parses the executable's options into host options. The engine's own options are fixed; the game
/// adds its options (with their usage lines) through <see cref="AddOption"/> before parsing, and finds
/// their values in <see cref="HostOptions.Extra"/>.
/// </summary>
public static class CommandLine
{
    /// <summary>An option the game registered.</summary>
    public sealed record GameOption(string Name, string? ValueName, string Help, Func<string, string?>? Validate, Func<HostOptions, string?>? Check,
        Func<HostOptions, string?>? Verify = null);

    static readonly List<GameOption> gameOptions = new();

    static readonly (string Syntax, string Help)[] EngineOptions =
    {
        ("--headless", "run without a window (fixed frame time, silent audio, seeded random)"),
        ("--frames N", "quit after N frames"),
        ("--scene NAME", "start in that scene"),
        ("--screenshot PATH", "save the last frame as a PNG before quitting"),
        ("--data-dir DIR", "keep the store, logs and device identity in DIR"),
        ("--touch", "touch mode: on-screen sticks, the mouse acts as a finger"),
        ("--seed N", "seed of the random source"),
        ("--record FILE", "write the session's input to FILE (replays with --replay)"),
        ("--replay FILE", "feed the input of FILE instead of the devices"),
        ("--report FILE", "write a JSON summary of the session to FILE at quit"),
        ("--hash-every N", "log \"state hash FRAME HASH\" every N frames"),
        ("--hash-detail", "with --hash-every: also log every object's quantised values (\"state detail FRAME ...\")"),
        ("--verbose", "echo every log line on the console, not only warnings and errors"),
        ("--allow-errors", "a headless run that logs errors or catches a callback exception still exits 0 (runs that provoke them)"),
        ("--help", "print this usage and exit"),
    };

    /// <summary>
    /// Registers a game option ("--name" with an optional value). <paramref name="validate"/> answers an
    /// error for a value it rejects; <paramref name="check"/> answers a warning about the parsed options
    /// as a whole (for example an option that needs another); <paramref name="verify"/> answers an error
    /// about the value once the whole run is known (the scene, a replay's header applied, the game's
    /// content registered), which ends the run with status 2. Registering a name again replaces it.
    /// </summary>
    public static void AddOption(string name, string? valueName, string help,
        Func<string, string?>? validate = null, Func<HostOptions, string?>? check = null, Func<HostOptions, string?>? verify = null)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length < 3)
            throw new ArgumentException($"Option name \"{name}\" must start with \"--\".", nameof(name));
        gameOptions.RemoveAll(o => o.Name == name);
        gameOptions.Add(new GameOption(name, valueName, help, validate, check, verify));
    }

    /// <summary>The options the game registered.</summary>
    public static IReadOnlyList<GameOption> GameOptions => gameOptions;

    /// <summary>Forgets the game's options (tests).</summary>
    public static void ClearGameOptions() => gameOptions.Clear();

    /// <summary>The usage text: the engine's options, then the game's.</summary>
    public static string Usage
    {
        get
        {
            var all = EngineOptions.Select(o => (o.Syntax, o.Help))
                .Concat(gameOptions.Select(o => (Syntax: o.ValueName == null ? o.Name : o.Name + " " + o.ValueName, o.Help)))
                .ToList();
            var sb = new StringBuilder("usage: Hordefall");
            foreach (var (syntax, _) in all) sb.Append(" [").Append(syntax).Append(']');
            int width = all.Max(o => o.Syntax.Length) + 2;
            foreach (var (syntax, help) in all) sb.Append('\n').Append("  ").Append(syntax.PadRight(width)).Append(help);
            return sb.ToString();
        }
    }

    /// <summary>The warnings the game's option checks give for these options.</summary>
    public static IEnumerable<string> Warnings(HostOptions options)
    {
        foreach (var o in gameOptions)
            if (o.Check?.Invoke(options) is string w) yield return w;
    }

    /// <summary>The options, or null with an error message when the arguments are not understood.</summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--touch": o.Touch = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--allow-errors": o.AllowErrors = true; break;
                case "--hash-detail": o.HashDetail = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                case "--hash-every":
                    i++;
                    if (!int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f <= 0) { error = $"{a} needs a positive number"; return null; }
                    if (a == "--frames") o.Frames = f; else o.HashEvery = f;
                    break;
                case "--seed":
                    i++;
                    if (!int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) { error = "--seed needs a number"; return null; }
                    o.Seed = s; o.SeedGiven = true; break;
                case "--scene":
                case "--screenshot":
                case "--data-dir":
                case "--record":
                case "--replay":
                case "--report":
                    i++;
                    if (!IsValue(next)) { error = $"{a} needs a value"; return null; }
                    switch (a)
                    {
                        case "--scene": o.Scene = next; break;
                        case "--screenshot": o.ScreenshotPath = next; break;
                        case "--data-dir": o.DataDir = next; break;
                        case "--record": o.RecordPath = next; break;
                        case "--replay": o.ReplayPath = next; break;
                        default: o.ReportPath = next; break;
                    }
                    break;
                default:
                    var game = gameOptions.FirstOrDefault(g => g.Name == a);
                    if (game == null) { error = $"unknown option {a}"; return null; }
                    string key = a[2..];
                    if (game.ValueName == null) { o.Extra[key] = "true"; break; }
                    i++;
                    if (!IsValue(next)) { error = $"{a} needs a value"; return null; }
                    if (game.Validate?.Invoke(next!) is string bad) { error = bad; return null; }
                    o.Extra[key] = next!;
                    break;
            }
        }
        return o;
    }

    static bool IsValue(string? s) => !string.IsNullOrEmpty(s) && !s.StartsWith("--", StringComparison.Ordinal);
}
