/*
 * Checks the writer and reader of NRBF records against each other, against the platform's own
 * decoder and against broken input. The tests start from Sample, an object tree described by the
 * Box, Row and Item shapes, and most turn it into bytes with NrbfWriter.Write. TryRead gets the
 * expected shape and library name and must refuse anything else by returning false, not by
 * throwing. The remaining tests alter the bytes or lay out a stream by hand to claim more data
 * than it holds.
 */
using System.Formats.Nrbf;
using System.Text;
using Hordefall.Engine.Serialization;

namespace Hordefall.Engine.Tests.Serialization;

public class NrbfTests
{
    /// <summary>
    /// Plain ASCII of 63 characters, so its length prefix in the stream is a single byte; the
    /// string length test depends on that.
    /// </summary>
    const string Lib = "Test.Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The true marks a value type, whose rows are written inside the array and not as separate
    /// objects. Item and Box pass false.
    /// </summary>
    static readonly NrbfClass Row = new("Outer+Box+Row", true,
        new NrbfMember("n", NrbfMemberKind.Int32),
        new NrbfMember("flag", NrbfMemberKind.Boolean),
        new NrbfMember("f", NrbfMemberKind.Single),
        new NrbfMember("label", NrbfMemberKind.String));

    static readonly NrbfClass Item = new("Outer+Item", false, new NrbfMember("label", NrbfMemberKind.String));

    /// <summary>
    /// Row and Item come first because static fields are initialised in textual order; placed above
    /// them, Box would capture nulls.
    /// </summary>
    static readonly NrbfClass Box = new("Outer+Box", false,
        new NrbfMember("version", NrbfMemberKind.Int32),
        new NrbfMember("rows", NrbfMemberKind.ClassArray, Row),
        new NrbfMember("items", NrbfMemberKind.ClassArray, Item));

    /// <summary>
    /// Builds a new but equal tree on each call, so a test may change its copy. The rows hold n =
    /// -1, 99 and 199, and the middle one has a null label. The items are one object used twice
    /// around a null, with a label whose ü takes two bytes in UTF-8, so byte and character counts
    /// differ.
    /// </summary>
    static NrbfObject Sample()
    {
        var box = new NrbfObject(Box);
        box["version"] = 7;
        var rows = new NrbfObject?[3];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = new NrbfObject(Row);
            r["n"] = i * 100 - 1;
            r["flag"] = i % 2 == 0;
            r["f"] = i + 0.5f;
            r["label"] = i == 1 ? null : "row " + i;
            rows[i] = r;
        }
        box["rows"] = rows;
        var item = new NrbfObject(Item);
        item["label"] = "ü-item";
        box["items"] = new NrbfObject?[] { item, null, item };
        return box;
    }

    [Fact]
    public void Round_trip_through_the_platform_decoder_keeps_every_value()
    {
        var bytes = NrbfWriter.Write(Sample(), Lib);
        // Two equal trees must give identical bytes, so nothing in the output may depend on object
        // identity or time.
        Assert.Equal(bytes, NrbfWriter.Write(Sample(), Lib));

        // The platform decoder reads the same names and values.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("Outer+Box", root.TypeName.FullName);
        Assert.Equal(Lib, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(7, root.GetInt32("version"));

        // The error text is passed as the assertion message, so a refusal explains itself in the
        // test output.
        Assert.True(NrbfRecordReader.TryRead(bytes, Box, Lib, out var back, out var error), error);
        Assert.Equal(7, back!.GetInt32("version"));
        var rows = back.GetArray("rows");
        Assert.Equal(3, rows.Length);
        // Row 1 has n = 1 * 100 - 1 = 99, and false for its odd index.
        Assert.Equal(99, rows[1]!.GetInt32("n"));
        Assert.False(rows[1]!.GetBoolean("flag"));
        Assert.Equal(2.5f, rows[2]!.GetSingle("f"));
        Assert.Null(rows[1]!.GetString("label"));
        Assert.Equal("row 2", rows[2]!.GetString("label"));
        var items = back.GetArray("items");
        Assert.Equal("ü-item", items[0]!.GetString("label"));
        Assert.Null(items[1]);
        Assert.Equal("ü-item", items[2]!.GetString("label"));
    }

    /// <summary>
    /// Each case differs from the written stream in one respect, so a refusal shows that this
    /// respect is checked.
    /// </summary>
    public static TheoryData<string, NrbfClass, string> Mismatches()
    {
        var data = new TheoryData<string, NrbfClass, string>();
        // Same members, another type name.
        data.Add("type name", new NrbfClass("Outer+Other", false, Box.Members.ToArray()), Lib);
        data.Add("library", Box, "Other.Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");
        // The stream has a member the expected class lacks.
        data.Add("extra member", new NrbfClass("Outer+Box", false, Box.Members.Take(2).ToArray()), Lib);
        // The expected class has a member the stream lacks.
        data.Add("missing member", new NrbfClass("Outer+Box", false, Box.Members.Append(new NrbfMember("more", NrbfMemberKind.Int32)).ToArray()), Lib);
        // Same name, another member type.
        data.Add("member type", new NrbfClass("Outer+Box", false,
            new NrbfMember("version", NrbfMemberKind.Boolean), Box.Members[1], Box.Members[2]), Lib);
        // Rows is still a class array, only of Item and not Row, so comparing member kinds alone
        // would miss it.
        data.Add("element type", new NrbfClass("Outer+Box", false, Box.Members[0],
            new NrbfMember("rows", NrbfMemberKind.ClassArray, Item), Box.Members[2]), Lib);
        return data;
    }

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_stream_of_another_shape_is_refused(string why, NrbfClass expected, string library)
    {
        var bytes = NrbfWriter.Write(Sample(), Lib);
        Assert.False(NrbfRecordReader.TryRead(bytes, expected, library, out var result, out var error), why);
        // A refusal hands out no half-read object, only a reason.
        Assert.Null(result);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Damaged_streams_are_refused_without_throwing()
    {
        var bytes = NrbfWriter.Write(Sample(), Lib);
        var cases = new List<byte[]>
        {
            Array.Empty<byte>(),
            bytes[..(bytes.Length - 1)],        // no end marker
            bytes[..(bytes.Length / 2)],        // cut in the middle
            bytes.Append((byte)0).ToArray(),    // bytes after the end
            "hello world"u8.ToArray(),
        };
        var flipped = (byte[])bytes.Clone();
        // The library name starts at byte 17 + 1 + 4 + 1 = 23, so byte 30 is its eighth character:
        // the structure stays whole, but the name is spoiled.
        flipped[30] ^= 0xFF;
        cases.Add(flipped);
        foreach (var b in cases)
            Assert.False(NrbfRecordReader.TryRead(b, Box, Lib, out _, out _));
    }

    [Fact]
    public void Writing_a_value_of_the_wrong_kind_is_an_error()
    {
        var box = Sample();
        // The indexer accepts the string; the mismatch with the declared Int32 comes out when the
        // record is written.
        box["version"] = "seven";
        Assert.Throws<ArgumentException>(() => NrbfWriter.Write(box, Lib));
    }

    /// <summary>
    /// A Box stream laid out by hand whose <paramref name="member"/> array claims <paramref name="claimed"/>
    /// elements, all of them one run of nulls: a few dozen bytes that promise billions of elements.
    /// </summary>
    internal static byte[] ClaimingStream(string member, int claimed)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false));
        // One byte and four ints make the 17 byte header that the string length test also counts
        // on.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        // The library gets id 2, which the class and array records below repeat to name the
        // library they belong to.
        w.Write((byte)12); w.Write(2); w.Write(Lib);
        w.Write((byte)5); w.Write(1); w.Write("Outer+Box"); w.Write(3);
        w.Write("version"); w.Write("rows"); w.Write("items");
        w.Write((byte)0); w.Write((byte)4); w.Write((byte)4);
        w.Write((byte)8); w.Write("Outer+Box+Row[]"); w.Write(2); w.Write("Outer+Item[]"); w.Write(2);
        w.Write(2);
        // The version is stored in place, while the two arrays are references to ids 3 and 4, the
        // records written by the loop below.
        w.Write(7); w.Write((byte)9); w.Write(3); w.Write((byte)9); w.Write(4);
        foreach (var (id, name, element) in new[] { (3, "rows", "Outer+Box+Row"), (4, "items", "Outer+Item") })
        {
            // Only the array under test makes the claim; the other is empty and valid, so the
            // refusal can be pinned on one member.
            int length = name == member ? claimed : 0;
            w.Write((byte)7); w.Write(id); w.Write((byte)0); w.Write(1); w.Write(length);
            w.Write((byte)4); w.Write(element); w.Write(2);
            // One short record stands for the whole run of nulls, so the stream stays equally
            // small for any claimed length. An empty array needs none.
            if (length > 0) { w.Write((byte)14); w.Write(length); } // ObjectNullMultiple
        }
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData("items", 1 << 22)]
    [InlineData("items", int.MaxValue)]
    [InlineData("rows", 1 << 22)]
    [InlineData("rows", int.MaxValue)]
    public void An_array_claiming_more_elements_than_the_stream_holds_is_refused_before_allocating(string member, int claimed)
    {
        var bytes = ClaimingStream(member, claimed);
        // Guards the premise: the stream really is tiny next to its claim.
        Assert.InRange(bytes.Length, 1, 300);
        // A first successful read gets one-time work such as static setup out of the way, so that
        // its allocations don't count in the measurement.
        Assert.True(NrbfRecordReader.TryRead(NrbfWriter.Write(Sample(), Lib), Box, Lib, out _, out _)); // warm

        // The counter covers the current thread only, so the read has to run on this thread to be
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool read = NrbfRecordReader.TryRead(bytes, Box, Lib, out var result, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 1 MiB. An array of 1 << 22 references takes 32 MiB in a 64-bit process, so
        // even the smaller claim would go far past it.
        Assert.InRange(allocated, 0, 1 << 20);
        Assert.False(read);
        Assert.Null(result);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_string_claiming_more_bytes_than_the_stream_holds_is_refused_before_allocating()
    {
        var bytes = NrbfWriter.Write(Sample(), Lib).ToList();
        // The library name's length prefix (7-bit encoded, after header and library record id) claims 2 GB.
        int at = 17 + 1 + 4;
        // Confirms that the offset really hits the length prefix; if the layout changed, the test
        // would otherwise damage some other byte.
        Assert.Equal(Lib.Length, bytes[at]);
        bytes.RemoveAt(at);
        // Each byte carries seven bits, lowest first: four times 0x7F fills 28 bits and 7 << 28
        // the rest, together 2147483647.
        bytes.InsertRange(at, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 });
        Assert.True(NrbfRecordReader.TryRead(NrbfWriter.Write(Sample(), Lib), Box, Lib, out _, out _)); // warm

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool read = NrbfRecordReader.TryRead(bytes.ToArray(), Box, Lib, out _, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(allocated, 0, 1 << 20);
        Assert.False(read);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_stream_longer_than_any_record_is_refused_unread()
    {
        // One byte over the limit, with a valid stream at the front.
        var bytes = new byte[NrbfRecordReader.MaxBytes + 1];
        NrbfWriter.Write(Sample(), Lib).CopyTo(bytes, 0);
        Assert.False(NrbfRecordReader.TryRead(bytes, Box, Lib, out _, out var error));
        // The bytes after the end would be refused anyway, so the text is checked to show that the
        // length was the reason.
        Assert.Contains("longer than", error);
    }

    [Fact]
    public void Every_damaged_byte_gives_a_refusal_or_a_record_never_an_exception()
    {
        // Only the decoder's own errors are caught; every way a stored byte can rot must be one of them.
        var bytes = NrbfWriter.Write(Sample(), Lib);
        // The masks flip the lowest bit, the highest bit and the whole byte. The highest bit turns
        // ASCII into invalid UTF-8 and makes a one-byte length prefix run on into the next byte.
        foreach (byte mask in new byte[] { 0x01, 0x80, 0xFF })
            for (int i = 0; i < bytes.Length; i++)
            {
                var damaged = (byte[])bytes.Clone();
                damaged[i] ^= mask;
                // The result is ignored: a flipped bit inside a number still gives a readable
                // record, and only an exception is a failure.
                var e = Record.Exception(() => NrbfRecordReader.TryRead(damaged, Box, Lib, out _, out _));
                Assert.True(e == null, $"byte {i} ^ 0x{mask:X2}: {e}");
            }
    }

    /// <summary>The object id of the record that starts with <paramref name="kind"/> and then, after its id, the class name (a ClassWithMembersAndTypes).</summary>
    static int IdOfClassRecord(byte[] bytes, string className)
    {
        // The length prefix is part of the pattern, so "Outer+Box" does not match the start of
        // "Outer+Box+Row". It is written as one byte, which holds for ASCII names under 128
        // characters.
        var name = new List<byte> { (byte)className.Length };
        name.AddRange(Encoding.UTF8.GetBytes(className));
        // The kind byte and the four id bytes precede the name, so the search starts at 5 and
        // looks back from there.
        for (int i = 5; i + name.Count <= bytes.Length; i++)
            if (bytes[i - 5] == 5 && bytes.AsSpan(i, name.Count).SequenceEqual(name.ToArray()))
                return BitConverter.ToInt32(bytes, i - 4);
        throw new InvalidOperationException($"no class record of {className}");
    }

    [Fact]
    public void Inline_value_type_rows_get_negative_ids_and_records_of_positive_ids_still_read()
    {
        var bytes = NrbfWriter.Write(Sample(), Lib);
        // Ids in writing order: root 1, library 2, string "row 0"... the rows array is 3, items 4; the
        // first row takes the next id, negated, as the published writer does for inline value types.
        int firstRow = IdOfClassRecord(bytes, "Outer+Box+Row");
        // Ids 1 to 4 belong to the root, the library and the two arrays, so the first row is
        // number 5, negated.
        Assert.Equal(-5, firstRow);
        // The later rows refer to the first one's metadata with a class-with-id record {01, id, metadata id}.
        var later = new byte[] { 1 }.Concat(BitConverter.GetBytes(-7)).Concat(BitConverter.GetBytes(firstRow)).ToArray();
        // The second row is -7 because the label "row 0" took id 6 in between. IndexOf gives -1
        // when the bytes are absent, and the header rules out 0.
        Assert.True(bytes.AsSpan().IndexOf(later) > 0);
        Assert.True(NrbfRecordReader.TryRead(bytes, Box, Lib, out var back, out var error), error);
        Assert.Equal(99, back!.GetArray("rows")[1]!.GetInt32("n"));

        // A stream of the earlier writer, which gave the rows positive ids, reads the same.
        Assert.True(NrbfRecordReader.TryRead(Convert.FromBase64String(EarlierWriterSample), Box, Lib, out var old, out error), error);
        // Comparing the rows as tuples covers all four members of each, the null label included.
        Assert.Equal(
            back.GetArray("rows").Select(r => (r!.GetInt32("n"), r.GetBoolean("flag"), r.GetSingle("f"), r.GetString("label"))),
            old!.GetArray("rows").Select(r => (r!.GetInt32("n"), r.GetBoolean("flag"), r.GetSingle("f"), r.GetString("label"))));
        Assert.Equal("ü-item", old.GetArray("items")[2]!.GetString("label"));
    }

    /// <summary><see cref="Sample"/> as the earlier writer wrote it (inline rows with positive ids).</summary>
    const string EarlierWriterSample =
        "AAEAAAD/////AQAAAAAAAAAMAgAAAD9UZXN0LkxpYiwgVmVyc2lvbj0xLjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tleVRva2VuPW51bGwFAQAAAAlPdXRlcitCb3gDAAAAB3ZlcnNpb24Ecm93cwVpdGVtcwAEBAgPT3V0ZXIrQm94K1Jvd1tdAgAAAAxPdXRlcitJdGVtW10CAAAAAgAAAAcAAAAJAwAAAAkEAAAABwMAAAAAAQAAAAMAAAAEDU91dGVyK0JveCtSb3cCAAAABQUAAAANT3V0ZXIrQm94K1JvdwQAAAABbgRmbGFnAWYFbGFiZWwAAAABCAELAgAAAP////8BAAAAPwYGAAAABXJvdyAwAQcAAAAFAAAAYwAAAAAAAMA/CgEIAAAABQAAAMcAAAABAAAgQAYJAAAABXJvdyAyBwQAAAAAAQAAAAMAAAAECk91dGVyK0l0ZW0CAAAACQoAAAAKCQsAAAAFCgAAAApPdXRlcitJdGVtAQAAAAVsYWJlbAECAAAABgwAAAAHw7wtaXRlbQELAAAACgAAAAYNAAAAB8O8LWl0ZW0L";
}
