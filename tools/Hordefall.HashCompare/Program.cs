/*
 * Turns command-line arguments into a verdict on whether several clients' logs agree. Main hands
 * the console writers to Run, which sorts the arguments into ignored prefixes and paths, then
 * reads each path through HashLog.Read. The logs go to HashLogComparer.Compare only after each has
 * shown at least one hash. The result becomes text on output and an exit status, while problems go
 * to errors.
 */
namespace Hordefall.HashCompare;

/// <summary>
/// Compares the state hash logs of several game clients (their hordefall.log files, run with
/// --hash-every N and, to name the object and field, --hash-detail). Exit status: 0 the logs agree,
/// 1 they differ, 2 bad arguments or unreadable files.
/// </summary>
public static class Program
{
    const string Usage = "usage: Hordefall.HashCompare [--ignore FIELD-PREFIX]... LOG LOG [LOG...]\n" +
        "  compares the \"state hash\" lines of game clients' logs frame by frame and names the first\n" +
        "  frame, object and field where they differ (objects and fields need --hash-detail);\n" +
        "  --ignore leaves fields out by the start of their names (\"ZombieManager.body\": walking\n" +
        "  zombies, which a copy shows a stream's latency late), comparing the detail lines";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 1 && args[0] is "--help" or "-h") { output.WriteLine(Usage); return 0; }
        var ignore = new List<string>();
        var paths = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--ignore") { paths.Add(args[i]); continue; }
            // An empty prefix is refused because each field name starts with it, so no field would
            // be left to compare.
            if (i + 1 >= args.Length || args[i + 1].Length == 0) { errors.WriteLine("--ignore needs a field name prefix"); errors.WriteLine(Usage); return 2; }
            // The increment consumes the prefix so it isn't taken for a path: "--ignore X a b"
            // gives prefix X and paths a and b.
            ignore.Add(args[++i]);
        }
        args = paths.ToArray();
        if (args.Length < 2)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var logs = new List<HashLog>();
        foreach (var path in args)
        {
            // Parsing enumerates the lazily read lines inside this call, so a read failing midway
            // is caught here too.
            try { logs.Add(HashLog.Read(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"cannot read {path}: {e.Message}");
                return 2;
            }
            var log = logs[^1];
            if (log.Hashes.Count == 0)
            {
                errors.WriteLine($"{path} has no \"state hash\" lines (run the client with --hash-every N)");
                return 2;
            }
            if (log.BadLines > 0) errors.WriteLine($"{path}: {log.BadLines} unreadable hash lines skipped");
        }
        // Without detail for a frame the comparer falls back to the whole hash, where prefixes
        // have no effect.
        if (ignore.Count > 0 && logs.FirstOrDefault(l => !l.HasDetail) is { } bare)
        {
            errors.WriteLine($"{bare.Name} has no \"state detail\" lines: --ignore needs clients run with --hash-detail");
            return 2;
        }
        var result = HashLogComparer.Compare(logs, ignore);
        // Must come before the Agree test: with no common frames First is null, which would count
        // as agreement.
        if (result.CommonFrames == 0)
        {
            errors.WriteLine("the logs have no frame in common (give every client the same --hash-every)");
            return 2;
        }
        if (result.Agree)
        {
            output.WriteLine($"the {logs.Count} logs agree at all {result.CommonFrames} common frames");
            return 0;
        }
        output.WriteLine(result.First!.ToString());
        // With common frames 10, 20 and 30 differing only at 20, AgreeFrom is 30. It is null only
        // when the last common frame differs, and then AtEnd is set.
        output.WriteLine(result.AgreeFrom is int from
            ? $"they agree from frame {from} to the last common frame"
            : "they still differ at the last common frame: " + result.AtEnd!.ToString().Replace("first difference", "the difference", StringComparison.Ordinal));
        return 1;
    }
}
