using System.Diagnostics;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Bench;

/// <summary>The level flow's repeated work: catalogue lookups by the stored level key, and the weapon record's text round trip.</summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    public void Run(string[] args)
    {
        Prefs.UseMemory();
        Prefs.SetString("locationName", "map2");
        Prefs.SetInt("locationNum", 1);

        // Per-frame reader: the zombie cap by the current level key.
        const int lookups = 1_000_000;
        int sum = Constants.GetMaxZombiesInScene(Constants.LevelKey());
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < lookups; i++) sum += Constants.GetMaxZombiesInScene(Constants.LevelKey());
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"level key + cap lookup: {sw.Elapsed.TotalMilliseconds * 1e6 / lookups:F1} ns each, {bytes / (double)lookups:F2} bytes each (check {sum})");

        // The record is saved by the shop and sent once per character: text round trips per second.
        var record = new Constants.WeaponsClass();
        const int trips = 20_000;
        string text = Constants.getWeaponsB64(record);
        sw.Restart();
        for (int i = 0; i < trips; i++) text = Constants.getWeaponsB64(record);
        double encodeUs = sw.Elapsed.TotalMilliseconds * 1000 / trips;
        sw.Restart();
        for (int i = 0; i < trips; i++) record = Constants.LoadWeaponsClassFromString(text, new Constants.WeaponsClass());
        double decodeUs = sw.Elapsed.TotalMilliseconds * 1000 / trips;
        Console.WriteLine($"weapon record: {text.Length} chars, encode {encodeUs:F1} us, decode {decodeUs:F1} us, decode/encode {decodeUs / encodeUs:F2}");
    }
}
