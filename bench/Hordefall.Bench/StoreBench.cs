/*
 * Measures the Prefs store in a temporary folder, plain and then encrypted, with 1 and 10 values
 * set per frame. Each result is set beside RawCommits, which does the same number of upserts
 * through SQLite directly, so the ratio shows what the store adds. After that it times a million
 * reads of one key and a reopening of the filled store. Prefs is static, so each Open is paired
 * with a Close before the next one.
 */
using System.Diagnostics;
using Hordefall.Engine.Store;
using Microsoft.Data.Sqlite;

namespace Hordefall.Bench;

/// <summary>The store: a frame's commit against a bare SQLite transaction doing the same upserts, and reads.</summary>
public sealed class StoreBench : IBenchmark
{
    public string Name => "store";

    public void Run(string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-store-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            foreach (bool encrypted in new[] { false, true })
            {
                Prefs.Open(dir);
                // Clearing and flushing here keeps keys of the previous pass, and the cost of
                // removing them, out of the timed loop.
                Prefs.DeleteAll();
                Prefs.Encrypted = encrypted;
                Prefs.Flush();
                foreach (int sets in new[] { 1, 10 })
                {
                    const int frames = 500;
                    var sw = Stopwatch.StartNew();
                    for (int f = 0; f < frames; f++)
                    {
                        // The value is the frame number, so each frame brings a changed value for
                        // every key it sets.
                        for (int k = 0; k < sets; k++) Prefs.SetInt("key" + k, f);
                        Prefs.EndFrame();
                    }
                    double store = sw.Elapsed.TotalMicroseconds / frames;
                    // The bare database is not encrypted in either pass, so the ratio of the
                    // encrypted rows includes the cost of encryption.
                    double raw = RawCommits(Path.Combine(dir, "raw.db"), frames, sets);
                    Console.WriteLine($"frame commit, {sets,2} sets{(encrypted ? ", encrypted" : "")}: {store,7:0.0} us  (bare SQLite transaction {raw,6:0.0} us, ratio {store / raw:0.00})");
                }
                Prefs.Close();
            }

            Prefs.Open(dir);
            for (int k = 0; k < 200; k++) Prefs.SetString("s" + k, "value " + k);
            Prefs.Flush();
            var watch = Stopwatch.StartNew();
            long sum = 0;
            const int reads = 1_000_000;
            // key0 was last written by the frame loops above. The sum is printed below so that the
            // reads have a used result and cannot be optimized away.
            for (int i = 0; i < reads; i++) sum += Prefs.GetInt("key0");
            Console.WriteLine($"read GetInt: {watch.Elapsed.TotalNanoseconds / reads:0} ns ({sum % 2})");
            Prefs.Close();
            watch.Restart();
            Prefs.Open(dir);
            Console.WriteLine($"open with {Prefs.Count} keys: {watch.Elapsed.TotalMilliseconds:0.0} ms");
            Prefs.Close();
        }
        finally
        {
            // Runs after a failure too, when the store may still be open on the folder, so Prefs
            // is moved off it before the delete.
            Prefs.UseMemory();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double RawCommits(string path, int frames, int sets)
    {
        // Without pooling, disposing the connection really closes the file, which lets the caller
        // delete the folder.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using (var init = c.CreateCommand())
        {
            // The file is reused by later calls, hence IF NOT EXISTS; their upserts then update
            // rows that are already there.
            init.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE IF NOT EXISTS kv(k TEXT PRIMARY KEY, v ANY) STRICT;";
            init.ExecuteNonQuery();
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO kv(k, v) VALUES($k, $v) ON CONFLICT(k) DO UPDATE SET v = excluded.v;";
        var pk = cmd.Parameters.Add("$k", SqliteType.Text);
        var pv = cmd.Parameters.Add("$v", SqliteType.Integer);
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            using var tx = c.BeginTransaction();
            // The one prepared command serves all frames, but it must be given each new
            // transaction, or the provider refuses to execute it.
            cmd.Transaction = tx;
            for (int k = 0; k < sets; k++) { pk.Value = "key" + k; pv.Value = f; cmd.ExecuteNonQuery(); }
            tx.Commit();
        }
        return sw.Elapsed.TotalMicroseconds / frames;
    }
}
