using System.Globalization;

namespace Hordefall.HashCompare;

/// <summary>
/// The state hashes of one client, read from its log: "state hash FRAME HASH" lines and, when the
/// client ran with --hash-detail, "state detail FRAME VIEW NAME field=value ..." lines. Other lines
/// (and the log's time and level prefix) are ignored.
/// </summary>
public sealed class HashLog
{
    const string HashMark = "state hash ", DetailMark = "state detail ";

    public HashLog(string name) => Name = name;

    public string Name { get; }

    /// <summary>Hash by frame, in the order the frames came.</summary>
    public SortedDictionary<int, string> Hashes { get; } = new();

    /// <summary>Per frame, the objects by view id with their name and fields in order.</summary>
    public Dictionary<int, SortedDictionary<int, ObjectState>> Details { get; } = new();

    /// <summary>Lines that looked like hash lines but could not be read.</summary>
    public int BadLines { get; private set; }

    public bool HasDetail => Details.Count > 0;

    public static HashLog Read(string path) => Parse(Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path))) + "/" + Path.GetFileName(path), File.ReadLines(path));

    public static HashLog Parse(string name, IEnumerable<string> lines)
    {
        var log = new HashLog(name);
        foreach (var line in lines)
        {
            int at = line.IndexOf(HashMark, StringComparison.Ordinal);
            if (at >= 0)
            {
                var parts = line[(at + HashMark.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) log.Hashes[frame] = parts[1];
                else log.BadLines++;
                continue;
            }
            at = line.IndexOf(DetailMark, StringComparison.Ordinal);
            if (at < 0) continue;
            var p = line[(at + DetailMark.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length < 3 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int f) ||
                !int.TryParse(p[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int view))
            {
                log.BadLines++;
                continue;
            }
            var state = new ObjectState(view, p[2]);
            for (int i = 3; i < p.Length; i++)
            {
                int eq = p[i].IndexOf('=');
                if (eq <= 0) { log.BadLines++; continue; }
                state.Fields.Add(new(p[i][..eq], p[i][(eq + 1)..]));
            }
            if (!log.Details.TryGetValue(f, out var objects)) log.Details[f] = objects = new();
            objects[view] = state;
        }
        return log;
    }
}

/// <summary>One networked object's quantised values at one frame.</summary>
public sealed class ObjectState(int view, string name)
{
    public int View { get; } = view;
    public string Name { get; } = name;
    public List<KeyValuePair<string, string>> Fields { get; } = new();
}
