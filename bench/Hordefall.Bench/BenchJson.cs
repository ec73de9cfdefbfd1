using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hordefall.Bench;

/// <summary>
/// The figures of a run for "--json FILE": every benchmark's printed lines, and the structured
/// figures that a benchmark sets with <see cref="Set"/> (the horde's counts, its death-frame ratio).
/// </summary>
public static class BenchJson
{
    static readonly JsonObject root = new();
    static JsonObject? current;

    /// <summary>A structured figure of the running benchmark.</summary>
    public static void Set(string key, JsonNode? value)
    {
        if (current != null) current[key] = value;
    }

    internal static void Begin(string name)
    {
        current = new JsonObject { ["lines"] = new JsonArray() };
        root[name] = current;
    }

    internal static void Line(string line)
    {
        if (current?["lines"] is JsonArray lines) lines.Add(line);
    }

    internal static void Write(string path)
    {
        root["loadAverageAfter"] = LoadAverage();
        root["cores"] = Environment.ProcessorCount;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.Error.WriteLine($"figures written to {full}");
    }

    public static double Round(double v, int digits = 3) => double.IsFinite(v) ? Math.Round(v, digits) : 0;

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>Passes the console through and keeps each whole line for the file.</summary>
    internal sealed class Tee(TextWriter inner) : TextWriter
    {
        readonly StringBuilder pending = new();

        public override Encoding Encoding => inner.Encoding;
        public override IFormatProvider FormatProvider => CultureInfo.InvariantCulture;

        public override void Write(char value)
        {
            inner.Write(value);
            if (value == '\n') { Line(pending.ToString().TrimEnd('\r')); pending.Clear(); }
            else pending.Append(value);
        }

        public override void Write(string? value)
        {
            if (value == null) return;
            foreach (char c in value) Write(c);
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write('\n');
        }

        public override void Flush() => inner.Flush();
    }
}
