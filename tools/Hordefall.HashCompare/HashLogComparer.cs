namespace Hordefall.HashCompare;

/// <summary>Where two clients' state first differs.</summary>
public sealed record Difference(int Frame, string LogA, string LogB, string HashA, string HashB)
{
    /// <summary>The first object that differs (null without detail lines).</summary>
    public int? View { get; init; }
    public string? ObjectName { get; init; }
    /// <summary>The first field that differs, and its value in each log ("(none)" where missing).</summary>
    public string? Field { get; init; }
    public string? ValueA { get; init; }
    public string? ValueB { get; init; }

    public override string ToString()
    {
        var s = $"first difference at frame {Frame}: {LogA} has {HashA}, {LogB} has {HashB}";
        if (View == null) return s + " (run the clients with --hash-detail to name the object and field)";
        if (Field == null) return s + $"; object {View} \"{ObjectName}\" is only in {(ValueA == null ? LogB : LogA)}";
        return s + $"; first object {View} \"{ObjectName}\", field {Field}: {ValueA} in {LogA}, {ValueB} in {LogB}";
    }
}

/// <summary>The outcome of comparing several logs.</summary>
public sealed record Comparison(int CommonFrames, Difference? First, int? AgreeFrom)
{
    /// <summary>The difference at the last common frame, when the logs still differ there (what never settled).</summary>
    public Difference? AtEnd { get; init; }

    public bool Agree => First == null;
}

/// <summary>Compares the state hash logs of several clients frame by frame.</summary>
public static class HashLogComparer
{
    /// <summary>
    /// Compares every log with the first at each frame all of them logged: the first frame where one
    /// differs (with the first differing object and field when the logs have detail), and the frame
    /// from which all agree to the end (null when they still differ at the last common frame).
    /// </summary>
    /// <param name="logs">The logs, the first compared with each of the others.</param>
    /// <param name="ignore">
    /// Field name prefixes left out of the comparison ("ZombieManager.body" while zombies walk: a copy
    /// shows the owner's pose a stream's latency late). With any, frames are compared by their detail
    /// lines, so the logs need them.
    /// </param>
    public static Comparison Compare(IReadOnlyList<HashLog> logs, IReadOnlyList<string>? ignore = null)
    {
        if (logs.Count < 2) throw new ArgumentException("comparing needs two logs or more", nameof(logs));
        ignore ??= [];
        var frames = logs[0].Hashes.Keys.Where(f => logs.All(l => l.Hashes.ContainsKey(f))).ToList();
        Difference? first = null, last = null;
        int? agreeFrom = null;
        foreach (int frame in frames)
        {
            var odd = logs.Skip(1).FirstOrDefault(l => !Same(frame, logs[0], l, ignore));
            if (odd == null)
            {
                agreeFrom ??= frame;
                continue;
            }
            agreeFrom = null;
            first ??= Explain(frame, logs[0], odd, ignore);
            if (frame == frames[^1]) last = Explain(frame, logs[0], odd, ignore);
        }
        return new Comparison(frames.Count, first, agreeFrom) { AtEnd = last };
    }

    static bool Same(int frame, HashLog a, HashLog b, IReadOnlyList<string> ignore)
    {
        if (ignore.Count == 0 || !a.Details.ContainsKey(frame) || !b.Details.ContainsKey(frame)) return a.Hashes[frame] == b.Hashes[frame];
        return Explain(frame, a, b, ignore).View == null;
    }

    static bool Ignored(string? field, IReadOnlyList<string> ignore)
    {
        if (field == null) return false;
        foreach (var prefix in ignore)
            if (field.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    static Difference Explain(int frame, HashLog a, HashLog b, IReadOnlyList<string> ignore)
    {
        var d = new Difference(frame, a.Name, b.Name, a.Hashes[frame], b.Hashes[frame]);
        if (!a.Details.TryGetValue(frame, out var objectsA) || !b.Details.TryGetValue(frame, out var objectsB)) return d;
        foreach (int view in objectsA.Keys.Union(objectsB.Keys).Order())
        {
            objectsA.TryGetValue(view, out var oa);
            objectsB.TryGetValue(view, out var ob);
            if (oa == null || ob == null)
                return d with { View = view, ObjectName = (oa ?? ob)!.Name, ValueA = oa == null ? null : "present", ValueB = ob == null ? null : "present" };
            var fieldsA = oa.Fields.Where(f => !Ignored(f.Key, ignore)).ToList();
            var fieldsB = ob.Fields.Where(f => !Ignored(f.Key, ignore)).ToList();
            int n = Math.Max(fieldsA.Count, fieldsB.Count);
            for (int i = 0; i < n; i++)
            {
                var fa = i < fieldsA.Count ? fieldsA[i] : default;
                var fb = i < fieldsB.Count ? fieldsB[i] : default;
                if (fa.Key == fb.Key && fa.Value == fb.Value) continue;
                return d with
                {
                    View = view,
                    ObjectName = oa.Name,
                    Field = fa.Key ?? fb.Key,
                    ValueA = fa.Key == null ? "(none)" : fa.Key == fb.Key ? fa.Value : $"{fa.Key}={fa.Value}",
                    ValueB = fb.Key == null ? "(none)" : fa.Key == fb.Key ? fb.Value : $"{fb.Key}={fb.Value}",
                };
            }
        }
        return d;
    }
}
