/*
 * Exercises the weapon record on its way to Base64 text and back, through the preference store and
 * as a text received from a peer. LoadWeaponsClass reads the stored text and, when it can't use
 * it, returns the default and writes that over it. LoadWeaponsClassFromString also falls back to
 * the default but leaves the store alone. The captured log tells which branch a load took, so
 * tests that save first clear the capture before the load they examine.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Serialization;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;
using static Hordefall.Game.Level.Constants;

namespace Hordefall.Game.Tests.Level;

public class WeaponRecordTests
{
    const string Key = "weaponsClass";

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this runs before all of
    /// them. Prefs and Log are static: without the reset, a record saved by one test would be found
    /// by the next, and the fresh-installation test needs an empty store.
    /// </summary>
    public WeaponRecordTests()
    {
        Prefs.UseMemory();
        Log.ClearCapture();
    }

    /// <summary>
    /// Changes flags, a number and a string in rows 0, 4 and 9 and leaves the version alone, so a
    /// lost member or a swapped row shows up in a comparison. Each call builds a new object, which
    /// lets callers alter one and compare with another.
    /// </summary>
    static WeaponsClass Customised()
    {
        var r = new WeaponsClass();
        r.wConf[0].avail = true;
        r.wConf[0].en = true;
        r.wConf[4].price = 1234;
        r.wConf[9].name = "trusty44-gold";
        return r;
    }

    /// <summary>
    /// Checks the literal version and the owned and enabled names besides comparing with
    /// DefaultRows, so a mistaken edit of DefaultRows itself fails here too.
    /// </summary>
    static void AssertDefault(WeaponsClass r)
    {
        Assert.Equal(3, r.version);
        Assert.Equal(WeaponsClass.DefaultRows(), r.wConf);
        var owned = r.wConf.Where(w => w.avail).Select(w => w.name).ToArray();
        Assert.Equal(new[] { "pistole" }, owned);
        Assert.Equal(new[] { "pistole" }, r.wConf.Where(w => w.en).Select(w => w.name).ToArray());
    }

    [Fact]
    public void A_fresh_installation_stores_and_uses_the_default()
    {
        Assert.Equal(Key, WeaponsClassKey);
        var r = LoadWeaponsClass();
        AssertDefault(r);
        // flushCMD 0 with length 0 marks a reset because no usable text was stored; a reset for an
        // outdated version logs flushCMD 1.
        Assert.True(Log.Contains("Class FLUSHED, name: weaponsClass flushCMD: 0 strlen: 0"));
        Assert.Equal(SaveClassToString(new WeaponsClass()), Prefs.GetString(Key));
    }

    [Fact]
    public void Save_and_load_keep_the_ten_rows_in_order_and_the_text_is_stable()
    {
        var saved = Customised();
        SaveWeaponsClass(saved);
        var text = Prefs.GetString(Key);
        Assert.Equal(text, getWeaponsB64(saved));
        // A second, separately built record must give the same text, so the text depends on the
        // values and not on the instance.
        Assert.Equal(text, getWeaponsB64(Customised()));
        Assert.Equal(0, text.Length % 4);

        var back = LoadWeaponsClass();
        Assert.Equal(10, back.wConf.Length);
        Assert.Equal(saved.wConf, back.wConf);
        Assert.Equal(new[] { "sniper", "minigun", "flamer", "shotgun", "rifle", "pp90", "revolver", "pistole", "desert", "trusty44-gold" },
            back.wConf.Select(w => w.name));
        // The reset, version and error lines looked for in these tests all start with "Class ", so
        // its absence means the record was read without a fallback.
        Assert.False(Log.Contains("Class "));
    }

    [Fact]
    public void The_stream_names_the_record_types_and_members()
    {
        var bytes = Convert.FromBase64String(getWeaponsB64(new WeaponsClass()));
        // Decodes with System.Formats.Nrbf directly instead of the game's loader, so the type and
        // member names are checked as they stand in the stream.
        var root = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("Constants+WeaponsClass", root.TypeName.FullName);
        Assert.Equal(new[] { "version", "wConf" }, root.MemberNames);
        var array = (System.Formats.Nrbf.ArrayRecord)root.GetArrayRecord("wConf")!;
        Assert.Equal("Constants+WeaponsClass+WPStruct[]", array.TypeName.FullName);
        var first = (System.Formats.Nrbf.ClassRecord)((System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord>)array).GetArray()[0]!;
        Assert.Equal(new[] { "slot", "avail", "en", "price", "name" }, first.MemberNames);
        Assert.Equal("sniper", first.GetString("name"));
    }

    [Fact]
    public void A_stored_version_2_record_is_replaced()
    {
        var old = Customised();
        // Saving keeps the version the object carries, which is how an outdated record gets into
        // the store. Its customised rows are dropped with it: the load returns the plain default.
        old.version = 2;
        SaveWeaponsClass(old);
        Log.ClearCapture();
        var r = LoadWeaponsClass();
        AssertDefault(r);
        Assert.True(Log.Contains("Class different version, name: weaponsClass reloading..."));
        Assert.True(Log.Contains("Class FLUSHED, name: weaponsClass flushCMD: 1"));
        Assert.Equal(getWeaponsB64(new WeaponsClass()), Prefs.GetString(Key));
    }

    /// <summary>
    /// Texts of 0, 8 and 9 characters are turned away by length and logged as flushed. The longer
    /// ones, from 28 characters up, get as far as decoding and log a load error: "!" is not a
    /// Base64 character, while the last two are valid Base64 around bytes that are no complete
    /// record.
    /// </summary>
    public static TheoryData<string, string, string> BadStoredTexts()
    {
        var good = SaveClassToString(new WeaponsClass());
        var bytes = Convert.FromBase64String(good);
        return new TheoryData<string, string, string>
        {
            { "empty", "", "Class FLUSHED, name: weaponsClass flushCMD: 0 strlen: 0" },
            { "short", "AAEAAAD/", "Class FLUSHED, name: weaponsClass flushCMD: 0 strlen: 8" },
            { "nine characters", "AAEAAAD/A", "Class FLUSHED, name: weaponsClass flushCMD: 0 strlen: 9" },
            { "not Base64", "this is not a weapon record!", "Class load ERROR, name: weaponsClass" },
            { "truncated", Convert.ToBase64String(bytes[..(bytes.Length / 2)]), "Class load ERROR, name: weaponsClass" },
            { "not NRBF", Convert.ToBase64String("just some bytes that are long enough"u8.ToArray()), "Class load ERROR, name: weaponsClass" },
        };
    }

    [Theory]
    [MemberData(nameof(BadStoredTexts))]
    public void An_unusable_stored_text_resets_to_the_default(string why, string stored, string line)
    {
        Prefs.SetString(Key, stored);
        var r = LoadWeaponsClass();
        AssertDefault(r);
        Assert.True(Log.Contains(line), why);
        // The bad text must be gone from the store, so that the next load finds a usable record.
        Assert.Equal(getWeaponsB64(new WeaponsClass()), Prefs.GetString(Key));
    }

    /// <summary>
    /// Writes the expected library name, so the cases built with it differ from a good record only
    /// in shape.
    /// </summary>
    static string Encode(NrbfObject o) => Convert.ToBase64String(NrbfWriter.Write(o, RecordLibrary));

    /// <summary>Records a peer might send: the right names in a wrong shape.</summary>
    public static TheoryData<string, string> ForeignTexts()
    {
        var rows = WeaponsClass.RowShape;
        NrbfObject Row(NrbfClass shape, Action<NrbfObject>? tweak = null)
        {
            var o = new NrbfObject(shape);
            // Gives each member a value that fits its declared kind, so the record can be written
            // and only its shape is there to be refused.
            for (int i = 0; i < shape.Members.Count; i++)
                o.Values[i] = shape.Members[i].Kind switch
                {
                    NrbfMemberKind.Int32 => 1,
                    NrbfMemberKind.Boolean => true,
                    NrbfMemberKind.Single => 1f,
                    _ => "x",
                };
            tweak?.Invoke(o);
            return o;
        }
        NrbfObject Root(NrbfClass shape, NrbfClass rowShape, int count)
        {
            var root = new NrbfObject(shape);
            root["version"] = 3;
            root["wConf"] = Enumerable.Range(0, count).Select(_ => (NrbfObject?)Row(rowShape)).ToArray();
            // Only the "extra member" shape has this name; IndexOf is negative for the others.
            if (shape.IndexOf("extra") >= 0) root["extra"] = 5;
            return root;
        }
        var otherType = new NrbfClass("Constants+SomethingElse", false, WeaponsClass.Shape.Members.ToArray());
        var extraMember = new NrbfClass("Constants+WeaponsClass", false, WeaponsClass.Shape.Members.Append(new NrbfMember("extra", NrbfMemberKind.Int32)).ToArray());
        // Keeps slot, avail, en and price and drops name, the fifth member.
        var rowMissing = new NrbfClass(rows.FullName, true, rows.Members.Take(4).ToArray());
        var rowWrongType = new NrbfClass(rows.FullName, true,
            new NrbfMember("slot", NrbfMemberKind.String), rows.Members[1], rows.Members[2], rows.Members[3], rows.Members[4]);
        // The row class is part of the root's wConf member, so a changed row shape needs a root
        // shape built around it.
        var rootWithRows = (NrbfClass r) => new NrbfClass("Constants+WeaponsClass", false,
            new NrbfMember("version", NrbfMemberKind.Int32), new NrbfMember("wConf", NrbfMemberKind.ClassArray, r));
        var good = Convert.FromBase64String(SaveClassToString(new WeaponsClass()));
        // The nine-row case has the right shape throughout and fails on its count alone, since a
        // record holds ten rows. The truncated case loses just the final byte, the end marker,
        // with all its rows still present.
        return new TheoryData<string, string>
        {
            { "another type", Encode(Root(otherType, rows, 10)) },
            { "extra member", Encode(Root(extraMember, rows, 10)) },
            { "missing row member", Encode(Root(rootWithRows(rowMissing), rowMissing, 10)) },
            { "wrong member type", Encode(Root(rootWithRows(rowWrongType), rowWrongType, 10)) },
            { "nine rows", Encode(Root(WeaponsClass.Shape, rows, 9)) },
            { "truncated", Convert.ToBase64String(good[..^1]) },
            { "other library", Convert.ToBase64String(NrbfWriter.Write(new WeaponsClass().ToRecord(), "Other, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")) },
        };
    }

    [Theory]
    [MemberData(nameof(ForeignTexts))]
    public void A_received_record_of_another_shape_gives_the_default_and_stores_nothing(string why, string text)
    {
        // The store holds something other than the default, so a load that wrote the default back
        // would change it.
        SaveWeaponsClass(Customised());
        var before = Prefs.GetString(Key);
        Log.ClearCapture();
        var r = LoadWeaponsClassFromString(text, new WeaponsClass());
        AssertDefault(r);
        Assert.True(Log.Contains("Class load ERROR, name: weaponsClass"), why);
        Assert.Equal(before, Prefs.GetString(Key));
    }

    [Fact]
    public void Received_texts_never_touch_the_store()
    {
        SaveWeaponsClass(Customised());
        var before = Prefs.GetString(Key);

        // An empty text and an outdated version both make LoadWeaponsClass rewrite the store; here
        // they must give the default and leave the saved text as it was.
        AssertDefault(LoadWeaponsClassFromString("", new WeaponsClass()));
        var old = Customised();
        old.version = 2;
        AssertDefault(LoadWeaponsClassFromString(getWeaponsB64(old), new WeaponsClass()));
        Assert.Equal(before, Prefs.GetString(Key));

        // A good text from a peer reads as sent.
        var peer = LoadWeaponsClassFromString(before, new WeaponsClass());
        Assert.Equal(Customised().wConf, peer.wConf);
    }

    [Fact]
    public void The_default_handed_in_is_never_the_one_returned()
    {
        var def = new WeaponsClass();
        var r = LoadWeaponsClassFromString("", def);
        // If the result shared its rows array with def, this write would show in def, and a
        // caller's default would change with the player's record.
        r.wConf[0].avail = true;
        Assert.False(def.wConf[0].avail);
    }
}
