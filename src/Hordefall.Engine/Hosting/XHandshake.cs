using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// The X protocol's connection set-up, spoken on a socket of our own: whether the server named by
/// DISPLAY accepts a client of this user (its authorisation cookie from XAUTHORITY or ~/.Xauthority
/// included). A server that listens but refuses the connection is told apart from one that takes it
/// before the window library tries, which on a refusal can take the process down.
/// </summary>
internal static class XHandshake
{
    const string Cookie = "MIT-MAGIC-COOKIE-1";

    /// <summary>True when the server accepts, false when it refuses, null when it does not answer in time or speaks no X.</summary>
    public static bool? Accepts(Socket socket, string host, int display)
    {
        try
        {
            socket.ReceiveTimeout = 2000;
            socket.SendTimeout = 2000;
            var (name, data) = FindCookie(host, display);
            socket.Send(SetupRequest(name, data));
            var reply = new byte[8];
            int got = 0;
            while (got < reply.Length)
            {
                int n = socket.Receive(reply, got, reply.Length - got, SocketFlags.None);
                if (n <= 0) break;
                got += n;
            }
            if (got == 0) return false;   // closed at once: refused
            return reply[0] switch { 1 => true, 0 or 2 => false, _ => null };
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { return null; }
        catch (SocketException) { return false; }
        catch (IOException) { return null; }
    }

    /// <summary>The set-up request, little-endian, protocol 11.0, with the authorisation if there is one.</summary>
    internal static byte[] SetupRequest(byte[] name, byte[] data)
    {
        int Pad(int n) => (4 - n % 4) % 4;
        var msg = new byte[12 + name.Length + Pad(name.Length) + data.Length + Pad(data.Length)];
        msg[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(msg.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(msg.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(msg.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(msg.AsSpan(8), (ushort)data.Length);
        name.CopyTo(msg, 12);
        data.CopyTo(msg, 12 + name.Length + Pad(name.Length));
        return msg;
    }

    /// <summary>This user's cookie for the display (a local entry for this host first), or none.</summary>
    static (byte[] Name, byte[] Data) FindCookie(string host, int display)
    {
        var path = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(path))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) return ([], []);
            path = Path.Combine(home, ".Xauthority");
        }
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 1 << 20) return ([], []);
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ([], []); }
        return Pick(file, host, display, Environment.MachineName);
    }

    /// <summary>Reads the authority file's entries (family, address, display number, name, data; big-endian lengths).</summary>
    internal static (byte[] Name, byte[] Data) Pick(byte[] file, string host, int display, string machine)
    {
        const ushort Local = 256, Wild = 65535;
        string number = display.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool local = host is "" or "unix" or "localhost";
        (byte[], byte[])? best = null;
        int bestScore = -1;
        int at = 0;
        while (at + 2 <= file.Length)
        {
            ushort family = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
            at += 2;
            if (!Field(file, ref at, out var address) || !Field(file, ref at, out var num)
                || !Field(file, ref at, out var name) || !Field(file, ref at, out var data)) break;
            string n = Encoding.ASCII.GetString(num);
            if (Encoding.ASCII.GetString(name) != Cookie || (n.Length > 0 && n != number)) continue;
            string addr = Encoding.ASCII.GetString(address);
            int score = family == Wild ? 1
                : family == Local && local && addr == machine ? 3
                : family == Local && local ? 2
                : !local && addr == host ? 3 : 0;
            if (score > bestScore) { bestScore = score; best = (name, data); }
        }
        return best is var (bn, bd) && bestScore > 0 ? (bn, bd) : ([], []);
    }

    static bool Field(byte[] file, ref int at, out byte[] value)
    {
        value = [];
        if (at + 2 > file.Length) return false;
        int len = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
        at += 2;
        if (at + len > file.Length) return false;
        value = file.AsSpan(at, len).ToArray();
        at += len;
        return true;
    }
}
