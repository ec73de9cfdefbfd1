using System.Globalization;
using System.Text;
using System.Text.Json;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Telemetry;

/// <summary>
/// Usage events as JSON lines in a local file the player can read: one object a line with "time"
/// (UTC, ISO 8601), "name", "value" and "parameters". When a line would take the file past
/// <see cref="MaxBytes"/> the file moves to NAME.1.jsonl (replacing the one before) and a new one starts.
/// A file that cannot be written is reported once and the events go on without it.
/// </summary>
public sealed class EventLogFile : IEventSink
{
    /// <summary>The size at which the file rotates.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    readonly object gate = new();
    readonly Func<DateTimeOffset> now;
    bool failed;

    public EventLogFile(string path, long maxBytes = DefaultMaxBytes, Func<DateTimeOffset>? now = null)
    {
        Path = path;
        MaxBytes = maxBytes;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Where the previous file goes when this one is full.</summary>
    public string RotatedPath => System.IO.Path.ChangeExtension(Path, null) + ".1" + System.IO.Path.GetExtension(Path);

    /// <summary>Lines written since this object was made.</summary>
    public int Written { get; private set; }

    public void Record(string name, double? value, IReadOnlyDictionary<string, object?>? parameters)
    {
        var line = Line(now(), name, value, parameters);
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (gate)
        {
            try
            {
                var dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var info = new FileInfo(Path);
                if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes) File.Move(Path, RotatedPath, overwrite: true);
                using (var f = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read)) f.Write(bytes);
                Written++;
                failed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failed) Log.Warning($"Usage events cannot be written to {Path}: {e.Message}; they go on without the file.");
                failed = true;
            }
        }
    }

    /// <summary>The JSON text of one event.</summary>
    public static string Line(DateTimeOffset time, string name, double? value, IReadOnlyDictionary<string, object?>? parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            if (value is { } v && double.IsFinite(v)) w.WriteNumber("value", v);
            else w.WriteNull("value");
            w.WritePropertyName("parameters");
            if (parameters == null) w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                foreach (var (k, p) in parameters) WriteValue(w, k, p);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
