using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;

namespace Hordefall.Engine.Tests.Store;

/// <summary>Two copies of the game on one data folder: one store file, one log each.</summary>
public sealed class SharedStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hordefall-shared-" + Guid.NewGuid().ToString("N"));

    public SharedStoreTests() => Prefs.UseMemory();

    public void Dispose()
    {
        Prefs.UseMemory();
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    static int Funds(PrefsStore s) => s.TryGet("totalFunds", out var e) ? e.Int : 0;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_copy_reads_the_others_commits_so_neither_undoes_the_others_progress(bool sealedValues)
    {
        using var a = PrefsStore.Open(dir);
        a.Encrypted = sealedValues;
        a.Set("totalFunds", PrefEntry.OfInt(100));
        a.Set("keep", PrefEntry.OfString("a's"));
        Assert.True(a.Commit());
        using var b = PrefsStore.Open(dir);
        Assert.Equal(100, Funds(b));

        // A wins 30 and B wins 5, one after the other; each adds to what it reads.
        a.SyncFromOthers();
        a.Set("totalFunds", PrefEntry.OfInt(Funds(a) + 30));
        a.Delete("keep");
        Assert.True(a.Commit());
        Assert.True(b.SyncFromOthers());
        b.Set("totalFunds", PrefEntry.OfInt(Funds(b) + 5));
        Assert.False(b.Has("keep"));                     // the other's delete reaches it too

        // A value set here and not yet committed is not replaced by the other's.
        a.Set("playerName", PrefEntry.OfString("Ann"));
        b.Set("playerName", PrefEntry.OfString("Bob"));
        Assert.True(b.Commit());
        Assert.True(a.SyncFromOthers());
        Assert.True(a.TryGet("playerName", out var name) && name.Text == "Ann");
        Assert.Equal(135, Funds(a));
        Assert.True(a.Commit());
        Assert.True(b.SyncFromOthers());
        Assert.Equal(135, Funds(b));
    }

    [Fact]
    public void A_second_copy_on_the_folder_takes_the_next_number_and_its_own_log()
    {
        Directory.CreateDirectory(dir);
        using (var first = InstanceLock.Acquire(dir))
        {
            using var second = InstanceLock.Acquire(dir);
            Assert.Equal((1, "hordefall.log"), (first.Number, first.LogName));
            Assert.Equal((2, "hordefall-2.log"), (second.Number, second.LogName));
        }
        using var again = InstanceLock.Acquire(dir);
        Assert.Equal(1, again.Number);                   // a copy that ended leaves its number free
    }
}
