/*
 * Checks the binary message format from both sides: what WireWriter writes, WireReader must read
 * back or skip exactly, and malformed input must end in a ProtocolException. A message is a header
 * of version and kind followed by tagged values, and a reader has to go through it in that order
 * and finish with End. Unsupported values are refused earlier, by the writer, with an
 * ArgumentException.
 */
using System.Numerics;
using Hordefall.Protocol;

namespace Hordefall.Engine.Tests.Net;

public sealed class WireTests
{
    [Fact]
    public void Values_round_trip()
    {
        var values = new object?[]
        {
            null, 5, -1.5f, true, "héllo", new Vector3(1, 2, 3), new Quaternion(0, 0, 0.5f, 0.5f),
            new byte[] { 1, 2 }, new[] { 3, 4 }, new[] { 0.25f }, new object?[] { 1, "a", new object?[] { false } },
            (byte)9, 123456789012L, 2.5, new Vector2(1, 2),
        };
        var w = new WireWriter(4);
        w.Begin(MsgKind.Rpc);
        foreach (var v in values) w.WriteValue(v);
        var r = new WireReader(w.Span);
        Assert.Equal(MsgKind.Rpc, r.ReadHeader());
        // Arrays are compared by content, so this also covers the lists nested inside lists.
        foreach (var v in values) Assert.Equal(v, r.ReadValue());
        r.End();

        // A second reader passes over the same bytes without decoding them. If SkipValue took one
        // byte too many or too few, the next tag or the final End would fail.
        var skip = new WireReader(w.Span);
        skip.ReadHeader();
        foreach (var _ in values) skip.SkipValue();
        skip.End();
    }

    const byte V = NetProtocol.Version;

    /// <summary>
    /// Apart from the first two entries, which break the header, the messages have a valid version
    /// and kind, so the failure comes from the value. Lengths take two bytes, low byte first: 10, 0
    /// announces ten bytes of text where one follows.
    /// </summary>
    public static TheoryData<byte[]> Broken => new()
    {
        Array.Empty<byte>(),                             // nothing
        new byte[] { V + 1, 1 },                         // another protocol version
        new byte[] { V, 40, (byte)ValueTag.Int, 1, 2 },  // truncated int
        new byte[] { V, 40, 99 },                        // unknown tag
        new byte[] { V, 40, (byte)ValueTag.String, 10, 0, 65 }, // string longer than the message
        new byte[] { V, 40, (byte)ValueTag.String, 2, 0, 0xC3, 0x28 }, // not UTF-8
        new byte[] { V, 40, (byte)ValueTag.IntArray, 255, 255 },      // array longer than the limit
        new byte[] { V, 40, (byte)ValueTag.Bool, 7 },   // not a boolean
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_messages_throw_a_protocol_error(byte[] data)
    {
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new WireReader(data);
            r.ReadHeader();
            r.ReadValue();
        });
    }

    [Fact]
    public void Nested_lists_are_bounded_and_trailing_bytes_are_an_error()
    {
        object? deep = 1;
        // Wraps the number 1 in six lists, one inside the other, which is deeper than the writer
        // accepts.
        for (int i = 0; i < 6; i++) deep = new object?[] { deep };
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(deep));
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(new DateTime(2020, 1, 1)));
        // The header takes the first two bytes and no value is read, so one byte is left over when
        // End is called.
        Assert.Throws<ProtocolException>(() => { var r = new WireReader(new byte[] { V, 2, 0 }); r.ReadHeader(); r.End(); });
        Assert.Throws<ProtocolException>(() => { var r = new WireReader(new byte[NetProtocol.MaxMessageSize + 1]); r.ReadHeader(); });
    }
}
