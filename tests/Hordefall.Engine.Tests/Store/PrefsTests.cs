/*
 * Tests the static Prefs store: typed values, deletion, commits at the end of a frame, recovery
 * from unreadable or locked files, encryption and sandboxes. Most tests open it on a temporary
 * directory, change values, then close and reopen it to show what was kept. ReadRaw and RawFiles
 * bypass Prefs to look at the files themselves, which separates what is pending in memory from
 * what is on disk. Because Prefs is shared by the whole process, the constructor and Dispose
 * switch it back to memory around each test.
 */
using System.Text;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Engine.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Hordefall.Engine.Tests.Store;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a directory of its own. It
    /// is not created here; a test or Prefs.Open does that.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hordefall-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The captured log is cleared because tests search it for messages such as "cannot be read",
    /// and an entry left by an earlier test would match.
    /// </summary>
    public PrefsTests()
    {
        Log.ClearCapture();
        Prefs.UseMemory();
    }

    /// <summary>
    /// Switching to memory comes first so that the store lets go of its files before they are
    /// deleted. Tests that stay in memory have no directory, hence the ignored exception.
    /// </summary>
    public void Dispose()
    {
        Prefs.UseMemory();
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    string DbPath => Path.Combine(dir, "prefs.db");

    /// <summary>An independent connection, as another process would open the file.</summary>
    static object? ReadRaw(string dbPath, string key)
    {
        // Read-only mode keeps the check from creating or changing the file. Without pooling,
        // disposing the connection really closes it, so no handle stands in the way of a later
        // delete or overwrite.
        var cs = new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // Null means there is no such row, since a row holding SQL NULL would give DBNull. SQLite
        // integers come back as long, which is why callers compare with 2L rather than 2.
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Covers the awkward values of each type: the smallest int, NaN, infinity, an empty string,
    /// non-Latin text and a false bool. AssertSample must be kept in step with it.
    /// </summary>
    static void WriteSample()
    {
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetInt("totalFunds", 1234);
        Prefs.SetFloat("SensX", 0.1f);
        Prefs.SetFloat("neg", -3.75f);
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetFloat("inf", float.PositiveInfinity);
        Prefs.SetString("empty", "");
        Prefs.SetString("unicode", "héllo ✓ зомби");
        // Key and value both contain quotes and SQL text, so they come back intact only if they
        // are passed as data and not pasted into a statement.
        Prefs.SetString("it's \"quoted\"; DROP TABLE prefs; --", "x'); DELETE FROM prefs; --");
        Prefs.SetBool("musicON", false);
        Prefs.SetBool("soundsON", true);
    }

    static void AssertSample()
    {
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal(1234, Prefs.GetInt("totalFunds"));
        Assert.Equal(0.1f, Prefs.GetFloat("SensX"));
        Assert.Equal(-3.75f, Prefs.GetFloat("neg"));
        // The defaults given here and below differ from the stored values, so a lost key shows up:
        // without its row, "nan" would read 1, "empty" would read "default" and "musicON" would
        // read true.
        Assert.True(float.IsNaN(Prefs.GetFloat("nan", 1f)));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("inf"));
        Assert.True(Prefs.HasKey("empty"));
        Assert.Equal("", Prefs.GetString("empty", "default"));
        Assert.Equal("héllo ✓ зомби", Prefs.GetString("unicode"));
        Assert.Equal("x'); DELETE FROM prefs; --", Prefs.GetString("it's \"quoted\"; DROP TABLE prefs; --"));
        Assert.False(Prefs.GetBool("musicON", true));
        Assert.True(Prefs.GetBool("soundsON"));
        // One for each set in WriteSample; a key added there changes this number.
        Assert.Equal(11, Prefs.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_type_round_trips_across_close_and_reopen(bool encrypted)
    {
        Prefs.Open(dir);
        Prefs.Encrypted = encrypted;
        WriteSample();
        AssertSample(); // reads see the pending sets
        Prefs.Close();
        // A closed store answers as empty, so the values read after reopening must come from disk.
        Assert.Equal(0, Prefs.Count);

        Prefs.Open(dir);
        // The test does not set the flag again, so it must have been kept with the store.
        Assert.Equal(encrypted, Prefs.Encrypted);
        AssertSample();
        Assert.Equal(PrefType.Float, Prefs.TypeOf("SensX"));
        Assert.False(Log.Contains("cannot be read"));
    }

    [Fact]
    public void Missing_keys_and_other_types_answer_the_default()
    {
        // In memory (no host): the same rules as on disk.
        Prefs.SetInt("i", 5);
        Prefs.SetFloat("f", 2.5f);
        Prefs.SetString("s", "text");
        Prefs.SetBool("b", true);

        // The reads are delegates so that they run in the loop below. They show that a value is
        // not converted between types: the int 5 under "i" read as a float gives the default 9,
        // not 5.
        var cases = new (Func<object> read, object expected)[]
        {
            (() => Prefs.GetInt("missing"), 0),
            (() => Prefs.GetInt("missing", -1), -1),
            (() => Prefs.GetFloat("missing", 2f), 2f),
            (() => Prefs.GetString("missing", "null"), "null"),
            (() => Prefs.GetBool("missing", true), true),
            (() => Prefs.GetFloat("i", 9f), 9f),
            (() => Prefs.GetString("i", "d"), "d"),
            (() => Prefs.GetBool("i", false), false),
            (() => Prefs.GetInt("f", 7), 7),
            (() => Prefs.GetInt("s", 7), 7),
            (() => Prefs.GetInt("b", 7), 7),
            (() => Prefs.GetString("b", "d"), "d"),
            (() => Prefs.GetInt("I", 3), 3), // keys are case-sensitive
        };
        foreach (var (read, expected) in cases) Assert.Equal(expected, read());

        // A new set of another type replaces the old value and its type.
        Prefs.SetString("i", "now text");
        // The old 5 is gone along with its type, so an int read falls back to the default 0.
        Assert.Equal(0, Prefs.GetInt("i"));
        Assert.Equal("now text", Prefs.GetString("i"));
    }

    [Fact]
    public void Delete_key_and_delete_all_reach_the_disk()
    {
        Prefs.Open(dir);
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetInt("c", 3);
        // Puts the three rows on disk, so that the delete below has to remove a stored row and not
        // just cancel a pending set.
        Prefs.Flush();

        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));
        Prefs.Flush();
        Assert.Null(ReadRaw(DbPath, "a"));
        Assert.Equal(2L, ReadRaw(DbPath, "b"));

        // Delete all, then a set in the same frame: only the later set survives.
        Prefs.DeleteAll();
        // The order of the two calls must be kept in the commit: if the clearing were applied
        // last, "d" would be lost as well.
        Prefs.SetInt("d", 4);
        Assert.False(Prefs.HasKey("b"));
        Prefs.Close();

        Prefs.Open(dir);
        Assert.Equal(1, Prefs.Count);
        Assert.Equal(4, Prefs.GetInt("d"));

        // A key deleted and set again within one commit keeps the new value.
        Prefs.DeleteKey("d");
        // "d" is already on disk with 4, so reopening would give 4 if both changes were lost and
        // the default 0 if the delete won.
        Prefs.SetInt("d", 5);
        Prefs.Close();
        Prefs.Open(dir);
        Assert.Equal(5, Prefs.GetInt("d"));
    }

    /// <summary>
    /// Writes in one frame only: a nonzero Value is stored on the next Update and then reset to 0,
    /// which means nothing to do.
    /// </summary>
    sealed class SetsInUpdate : Component
    {
        public int Value;
        protected internal override void Update()
        {
            if (Value == 0) return;
            Prefs.SetInt("frags", Value);
            Prefs.SetString("note", "set in frame");
            Value = 0;
        }
    }

    [Fact]
    public void Sets_of_a_frame_are_committed_at_the_end_of_that_frame()
    {
        using var t = new TestHost();
        // Adding the module is what opens Prefs in the host's data directory; the path check below
        // confirms it.
        t.Host.AddModule(new StoreModule());
        string db = Path.Combine(t.DataDir, "prefs.db");
        Assert.Equal(db, Prefs.DatabasePath);

        var c = new SceneObject("setter").AddComponent<SetsInUpdate>();
        t.Frame();
        // Value is still 0, so this frame has set nothing. The read also needs the file and its
        // table to exist already, since a read-only connection cannot create them.
        Assert.Null(ReadRaw(db, "frags"));

        c.Value = 17;
        t.Frame();
        Assert.Equal(17L, ReadRaw(db, "frags"));
        Assert.Equal("set in frame", ReadRaw(db, "note"));

        // Between frames: pending, visible to reads, not yet on disk.
        Prefs.SetInt("frags", 18);
        Assert.Equal(18, Prefs.GetInt("frags"));
        Assert.True(Prefs.HasPendingChanges);
        // The independent connection still sees the 17 of the last commit while Prefs itself
        // answers 18.
        Assert.Equal(17L, ReadRaw(db, "frags"));
        t.Frame();
        Assert.Equal(18L, ReadRaw(db, "frags"));
        Assert.False(Prefs.HasPendingChanges);
    }

    [Fact]
    public void Flushed_values_survive_a_kill()
    {
        Prefs.Open(dir);
        Prefs.SetInt("totalFunds", 500);
        Prefs.SetString("weaponsClass", "AAEAAAD/////");
        Prefs.Flush();
        // Set after the flush and left pending, so it must be missing from the copy.
        Prefs.SetInt("notFlushed", 1);

        // The files as a killed process leaves them: copy them while the store is still open.
        string crashed = Path.Combine(dir, "crashed");
        Directory.CreateDirectory(crashed);
        // Committed rows may still sit in the write-ahead log and not yet in the main file, so
        // both are copied. SQLite can rebuild the -shm index from the log.
        foreach (var suffix in new[] { "", "-wal" })
            if (File.Exists(DbPath + suffix)) File.Copy(DbPath + suffix, Path.Combine(crashed, "prefs.db" + suffix));
        File.Copy(Path.Combine(dir, "prefs.key"), Path.Combine(crashed, "prefs.key"));

        Assert.Equal(500L, ReadRaw(DbPath, "totalFunds"));
        // Opens the copy as a separate store, so Prefs stays open on the original. It is disposed
        // at the end of the method, before Dispose deletes the directory.
        using var reopened = PrefsStore.Open(crashed);
        Assert.True(reopened.TryGet("totalFunds", out var funds));
        Assert.Equal(500, funds.Int);
        Assert.True(reopened.TryGet("weaponsClass", out var record));
        Assert.Equal("AAEAAAD/////", record.Text);
        Assert.False(reopened.Has("notFlushed"));
    }

    /// <summary>
    /// These names select the cases of the switch in the test below. One without a case would
    /// create no file, and reading the bytes afterwards would throw.
    /// </summary>
    public static TheoryData<string> BadStores => new() { "not a database", "undecodable row", "unknown type", "sealed under another key", "truncated", "another program's database" };

    [Theory]
    [MemberData(nameof(BadStores))]
    public void An_unreadable_store_is_set_aside_and_an_empty_one_used(string kind)
    {
        // Some cases write the file before any store has been opened, so the directory must exist
        // first.
        Directory.CreateDirectory(dir);
        switch (kind)
        {
            case "not a database":
                File.WriteAllText(DbPath, "this is certainly not an SQLite file, but a player's precious progress");
                break;
            // Both cases start from a valid store with one good row and add a bad one: the text
            // 'abc' marked as an int, or a type name the store does not know. One bad row is
            // enough for the whole file to be set aside.
            case "undecodable row":
            case "unknown type":
                Prefs.Open(dir);
                Prefs.SetInt("good", 1);
                Prefs.Close();
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "INSERT INTO prefs(key, type, sealed, value) VALUES('bad', $t, 0, 'abc')";
                    cmd.Parameters.AddWithValue("$t", kind == "unknown type" ? "decimal" : "int");
                    cmd.ExecuteNonQuery();
                }
                break;
            case "sealed under another key":
                Prefs.Open(dir);
                Prefs.Encrypted = true;
                Prefs.SetString("secret", "value");
                Prefs.Close();
                // The key file is replaced only after the store is closed, so the sealed row stays
                // on disk while the key it was sealed with is gone.
                File.WriteAllBytes(Path.Combine(dir, "prefs.key"), new byte[32]);
                break;
            case "another program's database":
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // A sound SQLite file with a table of the expected name but other columns, so
                    // finding a prefs table is not enough to accept it.
                    cmd.CommandText = "CREATE TABLE prefs(id INTEGER PRIMARY KEY, blob BLOB); INSERT INTO prefs(blob) VALUES(x'00');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "truncated":
                Prefs.Open(dir);
                // 400 values of 100 characters make at least 40,000 bytes, so cutting the file in
                // half loses real data and not just spare room.
                for (int i = 0; i < 400; i++) Prefs.SetString("key" + i, new string('v', 100));
                Prefs.Close();
                var bytes = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 2)]);
                break;
        }
        // Taken once the damage is done and before Prefs sees the file, to show later that it was
        // moved aside byte for byte.
        var before = File.ReadAllBytes(DbPath);

        Prefs.Open(dir);

        Assert.True(Log.Contains("cannot be read"), kind);
        // The file set aside may bring its -wal and -shm companions, which are left out so that
        // one database counts once.
        var aside = Directory.GetFiles(dir, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        Assert.Single(aside);
        Assert.Equal(before, File.ReadAllBytes(aside[0]));
        Assert.Equal(0, Prefs.Count);
        Assert.Equal(DbPath, Prefs.DatabasePath);

        Prefs.SetInt("fresh", 3);
        Prefs.Close();
        Prefs.Open(dir);
        Assert.Equal(3, Prefs.GetInt("fresh"));
        // Still one file set aside: the replacement store opened normally the second time.
        Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_locked_by_another_program_keeps_the_changes_until_it_is_free()
    {
        Prefs.Open(dir);
        Prefs.SetInt("a", 1);
        Prefs.Flush();

        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
        {
            other.Open();
            using var tx = other.BeginTransaction(); // takes the write lock on its first write
            using (var cmd = other.CreateCommand())
            {
                cmd.Transaction = tx;
                // The open transaction now holds SQLite's write lock, of which a database has only
                // one, so the store cannot commit until the rollback.
                cmd.CommandText = "UPDATE prefs SET value = 5 WHERE key = 'a'";
                cmd.ExecuteNonQuery();
            }
            Prefs.SetInt("b", 2);
            // Stands in for the end of a host's frame. The failed write must not throw or drop the
            // change: it is logged and "b" stays pending.
            Prefs.EndFrame();
            Assert.True(Log.Contains("could not be written"));
            Assert.True(Prefs.HasPendingChanges);
            tx.Rollback();
        }

        // No new set is made, so this commit can only be writing the change kept from the failed
        // attempt.
        Prefs.EndFrame();
        Assert.False(Prefs.HasPendingChanges);
        Assert.Equal(2L, ReadRaw(DbPath, "b"));
        // A lock must not be mistaken for damage, which would set a good file aside.
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
    }

    const string Secret = "ZOMBIESLAYER-4242-SECRET";

    /// <summary>
    /// Reads the database and its write-ahead log as one string, since a value may be in either.
    /// Sharing for write and delete lets it read while the store has the files open, and Latin-1
    /// maps each byte to one character, so plain text can be searched for without decoding errors.
    /// </summary>
    string RawFiles()
    {
        var sb = new StringBuilder();
        foreach (var suffix in new[] { "", "-wal" })
        {
            string p = DbPath + suffix;
            if (!File.Exists(p)) continue;
            using var fs = new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buf = new byte[fs.Length];
            fs.ReadExactly(buf);
            sb.Append(Encoding.Latin1.GetString(buf));
        }
        return sb.ToString();
    }

    [Fact]
    public void Encryption_keeps_values_out_of_the_files_and_switching_reseals_them()
    {
        Prefs.Open(dir);
        Prefs.SetString("playerName", Secret);
        Prefs.SetString("lastMap", "PLAINMAP-0001");
        Prefs.Flush();
        Assert.Contains(Secret, RawFiles()); // off: plain

        Prefs.Encrypted = true; // re-seals what is there
        Prefs.SetString("weaponsClass", "RECORD-7777-PAYLOAD");
        Prefs.Flush();
        var raw = RawFiles();
        // The first two values were flushed as plain text before the switch, so re-sealing must
        // also clear their old bytes from both files, not only write sealed copies.
        Assert.DoesNotContain(Secret, raw);
        Assert.DoesNotContain("PLAINMAP-0001", raw);
        Assert.DoesNotContain("RECORD-7777-PAYLOAD", raw);
        Assert.Contains("playerName", raw); // key names stay readable

        // The key file must be readable and writable by its owner alone. Unix file modes cannot be
        // read on Windows, so the check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "prefs.key")));

        Prefs.Close();
        // Checked again because closing may move the log's contents into the main file.
        Assert.DoesNotContain(Secret, RawFiles());
        Prefs.Open(dir);
        Assert.True(Prefs.Encrypted);
        Assert.Equal(Secret, Prefs.GetString("playerName"));
        Assert.Equal("RECORD-7777-PAYLOAD", Prefs.GetString("weaponsClass"));

        Prefs.Encrypted = false;
        Prefs.Flush();
        // Switching off rewrites the stored values too: the name appears as plain text although it
        // was not set again.
        Assert.Contains(Secret, RawFiles());
        Prefs.Close();
        Prefs.Open(dir);
        Assert.False(Prefs.Encrypted);
        Assert.Equal("RECORD-7777-PAYLOAD", Prefs.GetString("weaponsClass"));
    }

    [Fact]
    public void A_sandbox_shows_its_changes_while_it_lasts_and_leaves_the_store_and_the_file_as_they_were()
    {
        Prefs.Open(dir);
        Prefs.SetInt("totalFunds", 140);
        Prefs.SetString("result_map1", "36");
        Prefs.SetBool("musicON", false);
        Prefs.Flush();

        Prefs.BeginSandbox();
        Assert.True(Prefs.Sandboxed);
        Prefs.SetInt("totalFunds", 999);
        Prefs.SetInt("fresh", 5);
        Prefs.DeleteKey("result_map1");
        // A flush inside the sandbox must not reach the file, as the raw reads below confirm with
        // the old 140 and no "fresh" row.
        Prefs.Flush();
        Assert.Equal(999, Prefs.GetInt("totalFunds"));
        Assert.Equal(5, Prefs.GetInt("fresh"));
        Assert.False(Prefs.HasKey("result_map1"));
        Assert.Equal(PrefType.Int, Prefs.TypeOf("fresh"));
        // Nothing reached the file, even flushed.
        Assert.Equal(140L, ReadRaw(DbPath, "totalFunds"));
        Assert.Null(ReadRaw(DbPath, "fresh"));

        // Everything gone, then a value set again: only the sandbox's new value reads.
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("totalFunds"));
        // The store underneath holds false, so getting the default true shows that the sandbox's
        // delete hides it.
        Assert.True(Prefs.GetBool("musicON", true));
        Prefs.SetInt("totalFunds", 1);
        Assert.Equal(1, Prefs.GetInt("totalFunds"));

        Prefs.EndSandbox();
        Assert.False(Prefs.Sandboxed);
        // Ending the sandbox drops its sets and deletes alike: the funds return from 1 to 140 and
        // the deleted "result_map1" is back.
        Assert.Equal(140, Prefs.GetInt("totalFunds"));
        Assert.Equal("36", Prefs.GetString("result_map1"));
        Assert.False(Prefs.GetBool("musicON", true));
        Assert.False(Prefs.HasKey("fresh"));
        Prefs.Close();
        // Reopening shows that no sandbox change was left pending to be written on close.
        Prefs.Open(dir);
        Assert.Equal(140, Prefs.GetInt("totalFunds"));
        Assert.False(Prefs.HasKey("fresh"));
    }
}
