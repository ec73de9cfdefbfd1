using System.Text;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using static Hordefall.Game.Level.Constants;

namespace Hordefall.Game.Tests.Level;

/// <summary>The weapon record's text as outside input (a stored value, a text another member sent) and as a published format.</summary>
public class WeaponRecordLimitsTests
{
    const string Key = "weaponsClass";

    public WeaponRecordLimitsTests()
    {
        Prefs.UseMemory();
        Log.ClearCapture();
    }

    /// <summary>
    /// The default record as the published writer lays it out: root 1, library 2, the rows array 3 (a
    /// member reference), then each row inline with the next id negated and its name string after it.
    /// </summary>
    const string PublishedDefault =
        "AAEAAAD/////AQAAAAAAAAAMAgAAAEhIb3JkZWZhbGwuUmVjb3JkcywgVmVyc2lvbj0xLjAuMC4wLCBDdWx0dXJlPW5ldXRyYWws" +
        "IFB1YmxpY0tleVRva2VuPW51bGwFAQAAABZDb25zdGFudHMrV2VhcG9uc0NsYXNzAgAAAAd2ZXJzaW9uBXdDb25mAAQIIUNvbnN0" +
        "YW50cytXZWFwb25zQ2xhc3MrV1BTdHJ1Y3RbXQIAAAACAAAAAwAAAAkDAAAABwMAAAAAAQAAAAoAAAAEH0NvbnN0YW50cytXZWFw" +
        "b25zQ2xhc3MrV1BTdHJ1Y3QCAAAABfz///8fQ29uc3RhbnRzK1dlYXBvbnNDbGFzcytXUFN0cnVjdAUAAAAEc2xvdAVhdmFpbAJl" +
        "bgVwcmljZQRuYW1lAAAAAAEIAQEIAgAAAAIAAAAAANwFAAAGBQAAAAZzbmlwZXIB+v////z///8BAAAAAADQBwAABgcAAAAHbWlu" +
        "aWd1bgH4/////P///wIAAAAAAFgCAAAGCQAAAAZmbGFtZXIB9v////z///8CAAAAAADECQAABgsAAAAHc2hvdGd1bgH0/////P//" +
        "/wEAAAAAAOgDAAAGDQAAAAVyaWZsZQHy/////P///wEAAAAAAJABAAAGDwAAAARwcDkwAfD////8////AAAAAAAAZAAAAAYRAAAA" +
        "CHJldm9sdmVyAe7////8////AAAAAAEBAAAAAAYTAAAAB3Bpc3RvbGUB7P////z///8AAAAAAAAUAAAABhUAAAAGZGVzZXJ0Aer/" +
        "///8////AAAAAAAAMgAAAAYXAAAACHRydXN0eTQ0Cw==";

    /// <summary>The default record as the earlier writer of this game stored it (inline rows with positive ids).</summary>
    const string EarlierDefault =
        "AAEAAAD/////AQAAAAAAAAAMAgAAAEhIb3JkZWZhbGwuUmVjb3JkcywgVmVyc2lvbj0xLjAuMC4wLCBDdWx0dXJlPW5ldXRyYWws" +
        "IFB1YmxpY0tleVRva2VuPW51bGwFAQAAABZDb25zdGFudHMrV2VhcG9uc0NsYXNzAgAAAAd2ZXJzaW9uBXdDb25mAAQIIUNvbnN0" +
        "YW50cytXZWFwb25zQ2xhc3MrV1BTdHJ1Y3RbXQIAAAACAAAAAwAAAAkDAAAABwMAAAAAAQAAAAoAAAAEH0NvbnN0YW50cytXZWFw" +
        "b25zQ2xhc3MrV1BTdHJ1Y3QCAAAABQQAAAAfQ29uc3RhbnRzK1dlYXBvbnNDbGFzcytXUFN0cnVjdAUAAAAEc2xvdAVhdmFpbAJl" +
        "bgVwcmljZQRuYW1lAAAAAAEIAQEIAgAAAAIAAAAAANwFAAAGBQAAAAZzbmlwZXIBBgAAAAQAAAABAAAAAADQBwAABgcAAAAHbWlu" +
        "aWd1bgEIAAAABAAAAAIAAAAAAFgCAAAGCQAAAAZmbGFtZXIBCgAAAAQAAAACAAAAAADECQAABgsAAAAHc2hvdGd1bgEMAAAABAAA" +
        "AAEAAAAAAOgDAAAGDQAAAAVyaWZsZQEOAAAABAAAAAEAAAAAAJABAAAGDwAAAARwcDkwARAAAAAEAAAAAAAAAAAAZAAAAAYRAAAA" +
        "CHJldm9sdmVyARIAAAAEAAAAAAAAAAEBAAAAAAYTAAAAB3Bpc3RvbGUBFAAAAAQAAAAAAAAAAAAUAAAABhUAAAAGZGVzZXJ0ARYA" +
        "AAAEAAAAAAAAAAAAMgAAAAYXAAAACHRydXN0eTQ0Cw==";

    /// <summary>A weapon record whose rows array claims <paramref name="claimed"/> rows, all one run of nulls: a few hundred characters.</summary>
    static string ClaimingText(int claimed)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false));
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(RecordLibrary);
        w.Write((byte)5); w.Write(1); w.Write("Constants+WeaponsClass"); w.Write(2);
        w.Write("version"); w.Write("wConf");
        w.Write((byte)0); w.Write((byte)4);
        w.Write((byte)8); w.Write("Constants+WeaponsClass+WPStruct[]"); w.Write(2);
        w.Write(2);
        w.Write(WeaponsClass.CurrentVersion); w.Write((byte)9); w.Write(3);
        w.Write((byte)7); w.Write(3); w.Write((byte)0); w.Write(1); w.Write(claimed);
        w.Write((byte)4); w.Write("Constants+WeaponsClass+WPStruct"); w.Write(2);
        w.Write((byte)14); w.Write(claimed); // ObjectNullMultiple
        w.Write((byte)11);
        w.Flush();
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// A stream header and a library record whose name has the length prefix FF FF FF FF 0F: a length
    /// of -1, which the decoder's byte reader refuses with an IOException.
    /// </summary>
    public static string NegativeStringLengthText()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false));
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2);
        w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F });
        w.Write("Hordefall.Records"u8.ToArray());
        w.Flush();
        return Convert.ToBase64String(ms.ToArray());
    }

    static int WarningsAndErrors() => Log.Lines.Count(l => l.Level >= LogLevel.Warning);

    [Fact]
    public void A_negative_string_length_is_an_unreadable_record_in_the_store_and_from_a_peer()
    {
        var text = NegativeStringLengthText();

        // From the store: the default with one line, and the default replaces the stored text.
        Prefs.SetString(Key, text);
        var stored = LoadWeaponsClass();
        Assert.Equal(WeaponsClass.DefaultRows(), stored.wConf);
        Assert.Equal(1, WarningsAndErrors());
        Assert.Single(Log.Lines, l => l.Text.StartsWith("Class load ERROR, name: weaponsClass", StringComparison.Ordinal));
        Assert.Equal(SaveClassToString(new WeaponsClass()), Prefs.GetString(Key));

        // From a peer: the default with one line, the store untouched.
        var mine = new WeaponsClass();
        mine.wConf[4].avail = mine.wConf[4].en = true;
        SaveWeaponsClass(mine);
        var before = Prefs.GetString(Key);
        Log.ClearCapture();
        var received = LoadWeaponsClassFromString(text, new WeaponsClass());
        Assert.Equal(WeaponsClass.DefaultRows(), received.wConf);
        Assert.Single(Log.Lines);
        Assert.StartsWith("Class load ERROR, name: weaponsClass", Log.Lines[0].Text, StringComparison.Ordinal);
        Assert.Equal(before, Prefs.GetString(Key));
    }

    public static TheoryData<string, string> CostlyTexts() => new()
    {
        { "2^22 rows", ClaimingText(1 << 22) },
        { "2^31 - 1 rows", ClaimingText(int.MaxValue) },
        { "4 MB of Base64", new string('A', 4 << 20) },
    };

    [Theory]
    [MemberData(nameof(CostlyTexts))]
    public void A_text_that_claims_more_than_it_holds_is_refused_without_allocating(string why, string text)
    {
        Assert.InRange(text.Length, 1, why.StartsWith('4') ? int.MaxValue : 400);
        LoadWeaponsClassFromString(SaveClassToString(new WeaponsClass()), new WeaponsClass()); // warm
        Log.ClearCapture();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var r = LoadWeaponsClassFromString(text, new WeaponsClass());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(allocated, 0, 1 << 20);
        Assert.Equal(WeaponsClass.DefaultRows(), r.wConf);
        Assert.True(Log.Contains("Class load ERROR, name: weaponsClass"), why);
    }

    [Fact]
    public void The_default_record_gives_the_published_text_and_a_stored_earlier_text_still_loads()
    {
        Assert.Equal(PublishedDefault, SaveClassToString(new WeaponsClass()));

        Prefs.SetString(Key, EarlierDefault);
        var r = LoadWeaponsClass();
        Assert.Equal(WeaponsClass.DefaultRows(), r.wConf);
        Assert.False(Log.Contains("Class "));
        Assert.Equal(EarlierDefault, Prefs.GetString(Key)); // read as it is, not rewritten
    }
}
