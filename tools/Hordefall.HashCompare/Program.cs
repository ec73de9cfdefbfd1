/*
 * Runs the comparison from the command line. Run reads every log before comparing any, stopping at
 * the first unusable one, then turns the comparer's result into text and an exit status. Results
 * go to the output writer, complaints to the error writer.
 */
namespace Hordefall.HashCompare;

/// <summary>
/// Compares the state hash logs of several game clients (their hordefall.log files, run with
/// --hash-every N and, to name the object and field, --hash-detail). Exit status: 0 the logs agree,
/// 1 they differ, 2 bad arguments or unreadable files.
/// </summary>
public static class Program
{
    const string Usage = "usage: Hordefall.HashCompare LOG LOG [LOG...]\n" +
        "  compares the \"state hash\" lines of game clients' logs frame by frame and names the first\n" +
        "  frame, object and field where they differ (objects and fields need --hash-detail)";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 1 && args[0] is "--help" or "-h") { output.WriteLine(Usage); return 0; }
        if (args.Length < 2)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var logs = new List<HashLog>();
        foreach (var path in args)
        {
            // File.ReadLines is lazy, but Parse walks it to the end inside Read, so a failure
            // midway is caught here too.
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
            // This only warns and leaves the exit status alone. The count includes malformed
            // detail lines and fields, so one line can add several.
            if (log.BadLines > 0) errors.WriteLine($"{path}: {log.BadLines} unreadable hash lines skipped");
        }
        var result = HashLogComparer.Compare(logs);
        // This must come before the Agree test: with no common frame no difference is found, so
        // logs at frames 10, 20 and 15, 25 would count as agreeing.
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
        // AgreeFrom restarts after every differing frame: a difference at 20 with matches at 30
        // and 40 gives 30. The status is still 1.
        output.WriteLine(result.AgreeFrom is int from
            ? $"they agree from frame {from} to the last common frame"
            : "they still differ at the last common frame");
        return 1;
    }
}
