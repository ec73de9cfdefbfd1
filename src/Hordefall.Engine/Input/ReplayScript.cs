using System.Globalization;

namespace Hordefall.Engine.Input;

/// <summary>What one replay line does.</summary>
public enum ReplayAction
{
    /// <summary>A virtual button goes down (held until its "up").</summary>
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyUp,
    MouseButtonDown,
    MouseButtonUp,
    /// <summary>A virtual axis takes a value, held until changed.</summary>
    Axis,
    /// <summary>The pointer moves to a screen position (pixels, top-left origin).</summary>
    Mouse,
    /// <summary>Left press at a position this frame, release the next.</summary>
    Click,
    /// <summary>A click at the centre of the active UI element with this object name.</summary>
    Tap,
    /// <summary>Raw wheel notches this frame.</summary>
    Wheel,
    /// <summary>A finger touches (or moves) at a position (pixels, top-left origin).</summary>
    Touch,
    /// <summary>A finger lifts.</summary>
    Lift,
    /// <summary>Characters typed this frame (into the focused text field).</summary>
    Text,
    /// <summary>The frame time from this frame on, in real seconds (recorded by windowed sessions).</summary>
    FrameTime,
    Quit,
}

/// <summary>One line of a replay that acts at a frame.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayAction Action, int Line, string Name = "", Key Key = Key.None, int Id = 0, float X = 0, float Y = 0);

/// <summary>A replay line that cannot be read.</summary>
public sealed class ReplayFormatException(string file, int line, string message)
    : Exception(line > 0 ? $"replay {file}, line {line}: {message}" : $"replay {file} {message}")
{
    public string File { get; } = file;
    public int LineNumber { get; } = line;
    public string Reason { get; } = message;
}

/// <summary>
/// A replay file: plain text, one line per change of input, so a person or a test can write one by
/// hand. Lines are "# comment", header lines ("seed N", "scene NAME", "version V", "options ...",
/// and "NAME VALUE" for an option the game registered), and "FRAME ACTION ..." lines:
/// down/up NAME (a virtual button, "key:NAME" or "mouse:left|right|middle"), axis NAME VALUE,
/// mouse X Y, click X Y, tap NAME, wheel N, touch ID X Y, lift ID, dt SECONDS, text STRING, quit.
/// A text STRING is the rest of the line; in double quotes it keeps spaces at its ends, with \" and \\ inside.
/// Frames are the host's frame numbers (the first frame is 1; lines at frame 0 act in the first).
/// </summary>
public sealed class ReplayScript
{
    /// <summary>Header names the engine reads itself; other headers must name a game option.</summary>
    public static readonly IReadOnlyList<string> EngineHeaders = ["version", "seed", "scene", "options"];

    public string File { get; }

    /// <summary>Header values by name (last one wins).</summary>
    public IReadOnlyDictionary<string, string> Headers => headers;

    /// <summary>The events in frame order (lines of one frame in file order).</summary>
    public IReadOnlyList<ReplayEvent> Events => events;

    /// <summary>The last frame any line acts at (0 without events).</summary>
    public int LastFrame => events.Count == 0 ? 0 : events[^1].Frame;

    readonly Dictionary<string, string> headers = new(StringComparer.Ordinal);
    readonly List<ReplayEvent> events = new();

    ReplayScript(string file) => File = file;

    /// <summary>Reads a replay file. Throws <see cref="ReplayFormatException"/> naming the line for a malformed one, and for a file that cannot be read.</summary>
    public static ReplayScript Load(string path, Func<string, bool>? isVirtual = null, Func<string, bool>? isHeader = null)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException(path, 0, $"cannot be read: {e.Message}");
        }
        return Parse(text, path, isVirtual, isHeader);
    }

    /// <summary>
    /// Reads replay text. <paramref name="isVirtual"/> says which names are virtual axes and buttons
    /// (default: the ones <see cref="Input"/> knows); <paramref name="isHeader"/> which extra header
    /// names are allowed (default: none).
    /// </summary>
    public static ReplayScript Parse(string text, string file = "replay", Func<string, bool>? isVirtual = null, Func<string, bool>? isHeader = null)
    {
        isVirtual ??= Input.IsDefined;
        var script = new ReplayScript(file);
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            script.ParseLine(line, n + 1, isVirtual, isHeader);
        }
        // Stable: lines of one frame keep their file order.
        var ordered = script.events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        script.events.Clear();
        script.events.AddRange(ordered);
        return script;
    }

    void ParseLine(string line, int n, Func<string, bool> isVirtual, Func<string, bool>? isHeader)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!char.IsAsciiDigit(parts[0][0]) && parts[0][0] != '-')
        {
            string name = parts[0];
            string value = line[name.Length..].Trim();
            if (!EngineHeaders.Contains(name) && !(isHeader?.Invoke(name) ?? false)) throw Bad(n, $"unknown header \"{name}\"");
            if (name != "options" && value.Length == 0) throw Bad(n, $"header \"{name}\" needs a value");
            if (name == "seed" && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) throw Bad(n, $"seed \"{value}\" is not a number");
            headers[name] = value;
            return;
        }
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) throw Bad(n, $"\"{parts[0]}\" is not a frame number");
        if (parts.Length < 2) throw Bad(n, "a frame number needs an action after it");
        string action = parts[1];
        // The rest of the line after the action (names may hold spaces: "Mouse X").
        string rest = line[(line.IndexOf(action, parts[0].Length, StringComparison.Ordinal) + action.Length)..].Trim();
        switch (action)
        {
            case "down":
            case "up":
                if (rest.Length == 0) throw Bad(n, $"\"{action}\" needs a button name");
                events.Add(Button(frame, action == "down", rest, n, isVirtual));
                break;
            case "axis":
                {
                    int cut = rest.LastIndexOf(' ');
                    if (cut <= 0) throw Bad(n, "\"axis\" needs a name and a value");
                    string name = rest[..cut].Trim();
                    if (!isVirtual(name)) throw Bad(n, $"\"{name}\" is not a virtual axis");
                    float v = Number(rest[(cut + 1)..], n);
                    events.Add(new ReplayEvent(frame, ReplayAction.Axis, n, Name: name, X: v));
                    break;
                }
            case "mouse":
            case "click":
                Expect(parts, 4, n, $"\"{action}\" needs X and Y");
                events.Add(new ReplayEvent(frame, action == "mouse" ? ReplayAction.Mouse : ReplayAction.Click, n, X: Number(parts[2], n), Y: Number(parts[3], n)));
                break;
            case "tap":
                if (rest.Length == 0) throw Bad(n, "\"tap\" needs a UI object name");
                events.Add(new ReplayEvent(frame, ReplayAction.Tap, n, Name: rest));
                break;
            case "text":
                {
                    // The raw rest of the line: one space after the action separates, the rest is typed.
                    int at = line.IndexOf(action, parts[0].Length, StringComparison.Ordinal) + action.Length;
                    string raw = line[at..].TrimStart(' ');
                    string typed = Unquote(raw, n);
                    if (typed.Length == 0) throw Bad(n, "\"text\" needs the characters to type");
                    if (typed.Any(c => c < ' ' || c == (char)127)) throw Bad(n, "\"text\" types printable characters only");
                    events.Add(new ReplayEvent(frame, ReplayAction.Text, n, Name: typed));
                    break;
                }
            case "wheel":
                Expect(parts, 3, n, "\"wheel\" needs a number of notches");
                events.Add(new ReplayEvent(frame, ReplayAction.Wheel, n, X: Number(parts[2], n)));
                break;
            case "touch":
                Expect(parts, 5, n, "\"touch\" needs a finger id, X and Y");
                events.Add(new ReplayEvent(frame, ReplayAction.Touch, n, Id: Integer(parts[2], n), X: Number(parts[3], n), Y: Number(parts[4], n)));
                break;
            case "lift":
                Expect(parts, 3, n, "\"lift\" needs a finger id");
                events.Add(new ReplayEvent(frame, ReplayAction.Lift, n, Id: Integer(parts[2], n)));
                break;
            case "dt":
                {
                    Expect(parts, 3, n, "\"dt\" needs seconds");
                    float dt = Number(parts[2], n);
                    if (dt <= 0 || dt > 1) throw Bad(n, $"frame time {parts[2]} is outside (0, 1] seconds");
                    events.Add(new ReplayEvent(frame, ReplayAction.FrameTime, n, X: dt));
                    break;
                }
            case "quit":
                Expect(parts, 2, n, "\"quit\" takes nothing after it");
                events.Add(new ReplayEvent(frame, ReplayAction.Quit, n));
                break;
            default:
                throw Bad(n, $"unknown action \"{action}\"");
        }
    }

    static readonly Dictionary<string, Key> KeyNames =
        Enum.GetNames<Key>().ToDictionary(k => k, Enum.Parse<Key>, StringComparer.OrdinalIgnoreCase);

    ReplayEvent Button(int frame, bool down, string name, int n, Func<string, bool> isVirtual)
    {
        if (name.StartsWith("key:", StringComparison.Ordinal))
        {
            var keyName = name[4..];
            // One key by its own name: the enum parser would also take "W,A" (a bit-or of two keys) or a number.
            if (!KeyNames.TryGetValue(keyName, out var key) || key <= Key.None || key >= Key.Count)
                throw Bad(n, $"\"{keyName}\" is not a key (one key name, such as key:W)");
            return new ReplayEvent(frame, down ? ReplayAction.KeyDown : ReplayAction.KeyUp, n, Name: name, Key: key);
        }
        if (name.StartsWith("mouse:", StringComparison.Ordinal))
        {
            int b = name[6..] switch { "left" => 0, "right" => 1, "middle" => 2, "3" => 3, "4" => 4, _ => -1 };
            if (b < 0) throw Bad(n, $"\"{name}\" is not a mouse button (left, right, middle)");
            return new ReplayEvent(frame, down ? ReplayAction.MouseButtonDown : ReplayAction.MouseButtonUp, n, Name: name, Id: b);
        }
        if (!isVirtual(name)) throw Bad(n, $"\"{name}\" is not a virtual button, \"key:NAME\" or \"mouse:BUTTON\"");
        return new ReplayEvent(frame, down ? ReplayAction.ButtonDown : ReplayAction.ButtonUp, n, Name: name);
    }

    string Unquote(string raw, int n)
    {
        if (raw.Length == 0 || raw[0] != '"') return raw;
        if (raw.Length < 2 || raw[^1] != '"') throw Bad(n, "a quoted \"text\" needs its closing quote");
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i < raw.Length - 1; i++)
        {
            char c = raw[i];
            if (c == '\\')
            {
                if (i + 1 >= raw.Length - 1 || raw[i + 1] is not ('"' or '\\')) throw Bad(n, "in a quoted \"text\" a backslash comes before \" or \\ only");
                sb.Append(raw[++i]);
            }
            else if (c == '"') throw Bad(n, "a quote inside a quoted \"text\" is written \\\"");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>How a replay line writes typed characters: as they are, or quoted when spaces at the ends or a leading quote need it.</summary>
    public static string QuoteText(string typed)
    {
        if (typed.Length > 0 && typed[0] != '"' && typed[0] != ' ' && typed[^1] != ' ') return typed;
        return "\"" + typed.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
    }

    void Expect(string[] parts, int count, int n, string message)
    {
        if (parts.Length != count) throw Bad(n, message);
    }

    float Number(string s, int n) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Bad(n, $"\"{s}\" is not a number");

    int Integer(string s, int n) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(n, $"\"{s}\" is not a whole number");

    ReplayFormatException Bad(int line, string message) => new(File, line, message);

    /// <summary>The names of mouse buttons as replay lines write them.</summary>
    public static string MouseButtonName(int button) => button switch { 0 => "mouse:left", 1 => "mouse:right", 2 => "mouse:middle", _ => "mouse:" + button.ToString(CultureInfo.InvariantCulture) };
}
