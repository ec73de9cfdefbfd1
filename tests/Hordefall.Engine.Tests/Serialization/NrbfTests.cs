using System.Formats.Nrbf;
using Hordefall.Engine.Serialization;

namespace Hordefall.Engine.Tests.Serialization;

public class NrbfTests
{
    const string Lib = "Test.Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    static readonly NrbfClass Row = new("Outer+Box+Row", true,
        new NrbfMember("n", NrbfMemberKind.Int32),
        new NrbfMember("flag", NrbfMemberKind.Boolean),
        new NrbfMember("f", NrbfMemberKind.Single),
        new NrbfMember("label", NrbfMemberKind.String));

    static readonly NrbfClass Item = new("Outer+Item", false, new NrbfMember("label", NrbfMemberKind.String));

    static readonly NrbfClass Box = new("Outer+Box", false,
        new NrbfMember("version", NrbfMemberKind.Int32),
        new NrbfMember("rows", NrbfMemberKind.ClassArray, Row),
        new NrbfMember("items", NrbfMemberKind.ClassArray, Item));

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
        Assert.Equal(bytes, NrbfWriter.Write(Sample(), Lib));

        // The platform decoder reads the same names and values.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("Outer+Box", root.TypeName.FullName);
        Assert.Equal(Lib, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(7, root.GetInt32("version"));

        Assert.True(NrbfRecordReader.TryRead(bytes, Box, Lib, out var back, out var error), error);
        Assert.Equal(7, back!.GetInt32("version"));
        var rows = back.GetArray("rows");
        Assert.Equal(3, rows.Length);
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
        flipped[30] ^= 0xFF;
        cases.Add(flipped);
        foreach (var b in cases)
            Assert.False(NrbfRecordReader.TryRead(b, Box, Lib, out _, out _));
    }

    [Fact]
    public void Writing_a_value_of_the_wrong_kind_is_an_error()
    {
        var box = Sample();
        box["version"] = "seven";
        Assert.Throws<ArgumentException>(() => NrbfWriter.Write(box, Lib));
    }
}
