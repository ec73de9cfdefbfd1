using System.Globalization;

namespace Hordefall.Engine.Hosting;

/// <summary>Parses the executable's options into host options.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: Hordefall [--headless] [--frames N] [--scene NAME] [--sector N] [--screenshot PATH] [--data-dir DIR] [--touch] [--seed N]\n" +
        "  --headless         run without a window (fixed frame time, silent audio)\n" +
        "  --frames N         quit after N frames\n" +
        "  --scene NAME       start in that scene\n" +
        "  --sector N         the sector a map started with --scene begins in (default 0)\n" +
        "  --screenshot PATH  save the last frame as a PNG before quitting\n" +
        "  --data-dir DIR     keep the store, logs and device identity in DIR\n" +
        "  --touch            touch mode: on-screen sticks, the mouse acts as a finger\n" +
        "  --seed N           seed of the random source";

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
                case "--frames":
                    i++;
                    if (!int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f <= 0) { error = "--frames needs a positive number"; return null; }
                    o.Frames = f; break;
                case "--seed":
                    i++;
                    if (!int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) { error = "--seed needs a number"; return null; }
                    o.Seed = s; break;
                case "--sector":
                    i++;
                    if (!int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0) { error = "--sector needs a number"; return null; }
                    o.Extra["sector"] = n.ToString(CultureInfo.InvariantCulture); break;
                case "--scene":
                case "--screenshot":
                case "--data-dir":
                    i++;
                    if (string.IsNullOrEmpty(next) || next.StartsWith("--", StringComparison.Ordinal)) { error = $"{a} needs a value"; return null; }
                    if (a == "--scene") o.Scene = next;
                    else if (a == "--screenshot") o.ScreenshotPath = next;
                    else o.DataDir = next;
                    break;
                default:
                    error = $"unknown option {a}"; return null;
            }
        }
        return o;
    }
}
