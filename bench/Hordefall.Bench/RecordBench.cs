/*
 * Runs four texts through Constants.LoadWeaponsClassFromString and prints a row for each, with the
 * first as the baseline of the ratios. Run prepares the texts before any timing starts, so
 * building them is not counted. ClaimingText writes the binary form by hand, because the row count
 * it claims must have nothing to do with the rows present.
 */
using System.Diagnostics;
using System.Text;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Bench;

/// <summary>
/// The weapon record loader against hostile texts: a few hundred characters whose rows array claims
/// 2^22 or 2^31 - 1 rows, and a 4 MB text. Prints the time and bytes allocated per refusal (target:
/// under 10 ms and 1 MB) against an ordinary record's load.
/// </summary>
public sealed class RecordBench : IBenchmark
{
    public string Name => "record";

    public void Run(string[] args)
    {
        Prefs.UseMemory();
        var good = Constants.getWeaponsB64(new Constants.WeaponsClass());
        var texts = new (string Name, string Text)[]
        {
            ("ordinary record", good),
            ("claims 2^22 rows", ClaimingText(1 << 22)),
            ("claims 2^31-1 rows", ClaimingText(int.MaxValue)),
            ("4 MB text", new string('A', 4 << 20)),
        };
        // Taken from the first row and then kept, so the ordinary record must stay first in texts;
        // its own ratio prints as 1.00x.
        double ordinary = 0;
        foreach (var (name, text) in texts)
        {
            const int runs = 200;
            // One load outside the measurement, so first-call costs such as compilation stay out
            // of the figures.
            Constants.LoadWeaponsClassFromString(text, new Constants.WeaponsClass());
            Log.ClearCapture();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++) Constants.LoadWeaponsClassFromString(text, new Constants.WeaponsClass());
            sw.Stop();
            // Total milliseconds to microseconds per load: 20 ms over 200 runs gives 100 us. The
            // new WeaponsClass made for each run is included.
            double us = sw.Elapsed.TotalMilliseconds * 1000 / runs;
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
            if (ordinary == 0) ordinary = us;
            Console.WriteLine($"{name,-20} {text.Length,8} chars: {us,8:F1} us, {bytes / 1024.0,7:F1} KB each, {us / ordinary:F2}x an ordinary load (target < 10 ms, < 1 MB)");
        }
        Log.ClearCapture();
    }

    static string ClaimingText(int claimed)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false));
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(Constants.RecordLibrary);
        w.Write((byte)5); w.Write(1); w.Write("Constants+WeaponsClass"); w.Write(2);
        w.Write("version"); w.Write("wConf");
        w.Write((byte)0); w.Write((byte)4);
        w.Write((byte)8); w.Write("Constants+WeaponsClass+WPStruct[]"); w.Write(2);
        w.Write(2);
        w.Write(Constants.WeaponsClass.CurrentVersion); w.Write((byte)9); w.Write(3);
        w.Write((byte)7); w.Write(3); w.Write((byte)0); w.Write(1); w.Write(claimed);
        w.Write((byte)4); w.Write("Constants+WeaponsClass+WPStruct"); w.Write(2);
        // The claimed count goes in a second time here, and no row data follows. An int takes four
        // bytes whatever its value, so both claiming texts come out equally long.
        w.Write((byte)14); w.Write(claimed);
        w.Write((byte)11);
        w.Flush();
        return Convert.ToBase64String(ms.ToArray());
    }
}
