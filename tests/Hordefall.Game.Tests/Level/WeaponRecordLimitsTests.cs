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
