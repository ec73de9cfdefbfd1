/*
 * Checks how XHandshake opens an X display connection, in two halves. AskServer plays a one-shot
 * server on a Unix socket, so the theory can feed chosen replies to Accepts and also inspect the
 * bytes it sent. The fact needs no socket: Entry builds authority records in memory, Pick chooses
 * a cookie from them, and the chosen pair goes on into SetupRequest.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Tests.Hosting;

/// <summary>The window probe's X connection set-up: a server that listens but refuses is a display that cannot be opened.</summary>
public class XHandshakeTests
{
    /// <summary>A one-client X server on a socket file of its own that answers the set-up with <paramref name="reply"/> (null: hangs up).</summary>
    static bool? AskServer(byte[]? reply, out byte[] request)
    {
        var dir = Directory.CreateTempSubdirectory("hf-x-");
        try
        {
            var path = Path.Combine(dir.FullName, "X");
            using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(1);
            // A lambda can't capture an out parameter, so the server task writes to this local and
            // request is set from it once the task has ended.
            byte[] seen = [];
            var server = Task.Run(() =>
            {
                using var s = listener.Accept();
                var buf = new byte[256];
                int n = s.Receive(buf);
                seen = buf[..n];
                if (reply != null) s.Send(reply);
                s.Shutdown(SocketShutdown.Both);
            });
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // The listener is already bound and listening, so this connects through the backlog
            // even if the task hasn't reached Accept yet.
            client.Connect(new UnixDomainSocketEndPoint(path));
            var answer = XHandshake.Accepts(client, "", 7);
            // Waiting makes seen safe to read and rethrows any exception from the server task.
            server.Wait();
            request = seen;
            return answer;
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(new byte[] { 1, 0, 11, 0, 0, 0, 0, 0 }, true)]
    [InlineData(new byte[] { 0, 20, 11, 0, 0, 0, 6, 0 }, false)]   // "Failed" (no authorisation)
    [InlineData(new byte[] { 2, 0, 0, 0, 0, 0, 0, 0 }, false)]     // "Authenticate"
    [InlineData(null, false)]                                       // hangs up without a word
    public void A_server_that_refuses_the_set_up_is_told_apart_from_one_that_accepts(byte[]? reply, bool expected)
    {
        Assert.Equal(expected, AskServer(reply, out var request));
        Assert.True(request.Length >= 12, "a whole set-up request was sent");
        Assert.Equal((byte)'l', request[0]);
        // The 'l' in byte 0 declares little-endian order, so the protocol version at offset 2 is
        // read that way.
        Assert.Equal(11, BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(2)));
    }

    /// <summary>
    /// Builds one record: the family, then four fields, each prefixed by a 16-bit length, high byte
    /// first. "box" becomes 00 03 62 6F 78.
    /// </summary>
    static byte[] Entry(ushort family, string address, string number, string name, byte[] data)
    {
        var ms = new MemoryStream();
        void U16(int v) { ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }
        void Bytes(byte[] b) { U16(b.Length); ms.Write(b); }
        U16(family);
        Bytes(Encoding.ASCII.GetBytes(address));
        Bytes(Encoding.ASCII.GetBytes(number));
        Bytes(Encoding.ASCII.GetBytes(name));
        Bytes(data);
        return ms.ToArray();
    }

    [Fact]
    public void The_cookie_for_this_machine_and_display_is_picked_and_a_broken_file_gives_none()
    {
        // Each of the first three entries misses in one respect: host, display number or protocol
        // name. Only the last matches in all three, and it must win although "elsewhere" comes
        // earlier.
        var file = Entry(256, "elsewhere", "7", "MIT-MAGIC-COOKIE-1", [9, 9])
            .Concat(Entry(256, "box", "3", "MIT-MAGIC-COOKIE-1", [3, 3]))
            .Concat(Entry(256, "box", "7", "XDM-AUTHORIZATION-1", [5, 5]))
            .Concat(Entry(256, "box", "7", "MIT-MAGIC-COOKIE-1", [1, 2, 3, 4]))
            .ToArray();
        var (name, data) = XHandshake.Pick(file, "", 7, "box");
        Assert.Equal("MIT-MAGIC-COOKIE-1", Encoding.ASCII.GetString(name));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, data);

        // Cut short in the middle of an entry: what was whole still counts, nothing throws.
        var (_, cut) = XHandshake.Pick(file[..^3], "", 7, "box");
        // The cut leaves one of the last entry's four data bytes, so that entry is dropped. The
        // result falls back to the entry for another host with the same display and protocol;
        // display 3 and the XDM entry still don't qualify.
        Assert.Equal(new byte[] { 9, 9 }, cut);
        Assert.Empty(XHandshake.Pick([0x01], "", 7, "box").Data);

        // The request carries the cookie, padded to four bytes.
        var request = XHandshake.SetupRequest(name, data);
        // Twelve header bytes, the 18-byte name padded to 20, and a 4-byte cookie that needs no
        // padding. The length fields hold the unpadded sizes, and the cookie starts at 12 + 20 =
        // 32.
        Assert.Equal(12 + 20 + 4, request.Length);
        Assert.Equal(18, BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(6)));
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(8)));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, request[32..36]);
    }
}
