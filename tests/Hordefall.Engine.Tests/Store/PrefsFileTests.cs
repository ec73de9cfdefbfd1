/*
 * Runs the static Prefs store against awkward files in its folder: a key file whose mode cannot be
 * tightened, an absent or unreadable database, and a sealed database whose key is gone. Tests
 * judge the outcome by the values read back and the captured log, except for one that follows the
 * cipher's lifetime directly. Prefs, Log and the two PrefsCipher delegates are shared static
 * state, so construction resets the first two and Dispose puts the delegates back.
 */
using System.Runtime.Versioning;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;

namespace Hordefall.Engine.Tests.Store;

/// <summary>The store's files as a player's machine leaves them: missing, shared with other users, on filesystems without modes.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class PrefsFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hordefall-prefs-files-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured before a test body can swap the delegates, so Dispose can restore them even when an
    /// assertion throws.
    /// </summary>
    readonly Func<string, UnixFileMode> getMode = PrefsCipher.GetFileMode;
    readonly Action<string, UnixFileMode> setMode = PrefsCipher.SetFileMode;

    public PrefsFileTests()
    {
        Log.ClearCapture();
        Prefs.UseMemory();
    }

    public void Dispose()
    {
        PrefsCipher.GetFileMode = getMode;
        PrefsCipher.SetFileMode = setMode;
        Prefs.UseMemory();
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    string KeyPath => Path.Combine(dir, "prefs.key");

    void WriteSealedStore()
    {
        Prefs.Open(dir);
        // Switched on before the sets and followed by a close, so both values lie sealed on disk.
        Prefs.Encrypted = true;
        Prefs.SetInt("totalFunds", 4321);
        Prefs.SetString("weaponsClass", "RECORD");
        Prefs.Close();
    }

    [Theory]
    [InlineData("another owner")]
    [InlineData("no modes")]
    public void A_key_file_whose_permissions_cannot_be_narrowed_is_still_used(string why)
    {
        WriteSealedStore();
        // Widens the mode to 0644, which gives the next Open something to narrow.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (why == "another owner")
            PrefsCipher.SetFileMode = (_, _) => throw new UnauthorizedAccessException("Access to the path is denied.");
        else
            PrefsCipher.SetFileMode = (_, _) => { }; // the call succeeds and changes nothing
        Log.ClearCapture();

        Prefs.Open(dir);

        Assert.Equal(4321, Prefs.GetInt("totalFunds"));
        Assert.Equal("RECORD", Prefs.GetString("weaponsClass"));
        Assert.True(Prefs.Encrypted);
        Assert.True(Log.Contains("permissions cannot be narrowed"), why);
        Assert.False(Log.Contains("cannot be read"), why);
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void A_missing_store_and_an_unreadable_one_say_different_things()
    {
        Prefs.Open(dir);
        Assert.True(Log.Contains("does not exist yet"));
        Assert.False(Log.Contains("cannot be read"));
        Prefs.SetInt("a", 1);
        Prefs.Close();

        // The first Open logged "does not exist yet"; left in the capture, it would fail the check
        // for "does not exist" below.
        Log.ClearCapture();
        File.WriteAllText(Path.Combine(dir, "prefs.db"), "not a database at all, but somebody's progress");
        Prefs.Open(dir);
        Assert.True(Log.Contains("cannot be read"));
        Assert.False(Log.Contains("does not exist"));

        // A sealed store whose key file went missing says so (and is set aside like any unreadable one).
        Prefs.Close();
        Directory.Delete(dir, true);
        WriteSealedStore();
        File.Delete(KeyPath);
        Log.ClearCapture();
        Prefs.Open(dir);
        Assert.True(Log.Contains("the key file prefs.key that sealed it is missing"));
        // The two sealed values are not served; the store starts empty.
        Assert.Equal(0, Prefs.Count);
    }

    [Fact]
    public void The_store_disposes_its_cipher()
    {
        var store = PrefsStore.Open(dir);
        var cipher = store.Cipher;
        Assert.NotNull(cipher);
        Assert.False(cipher.IsDisposed);
        // The cipher is kept in a local because the store drops its reference on Dispose.
        store.Dispose();
        Assert.True(cipher.IsDisposed);
        Assert.Null(store.Cipher);
    }
}
