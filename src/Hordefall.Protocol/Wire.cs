using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Hordefall.Protocol;

/// <summary>Wire constants shared by the client and the room server.</summary>
public static class NetProtocol
{
    /// <summary>
    /// Version byte at the head of every message and of the connect request (2: the room list comes in
    /// pages; 3: a server of a cluster may answer a join with <see cref="MsgKind.Redirect"/>).
    /// </summary>
    public const byte Version = 3;

    /// <summary>Largest message either side accepts; anything longer is malformed.</summary>
    public const int MaxMessageSize = 16 * 1024;

    /// <summary>Longest string (in UTF-8 bytes) inside a message.</summary>
    public const int MaxStringBytes = 2048;

    /// <summary>Most values in one list (call arguments, creation data, nested lists).</summary>
    public const int MaxListLength = 256;

    /// <summary>Most elements in an int, float or byte array.</summary>
    public const int MaxArrayLength = 4096;

    /// <summary>View ids below this belong to scene views; above it each actor owns a block of this size.</summary>
    public const int ViewIdBlock = 1_000_000;

    /// <summary>Reliable, ordered channel: room operations, calls, creations.</summary>
    public const byte ReliableChannel = 0;

    /// <summary>Unreliable, sequenced channel: per-tick streams.</summary>
    public const byte StreamChannel = 1;

    /// <summary>
    /// One more than the highest channel number above, since channels count from 0; a new channel
    /// must raise it.
    /// </summary>
    public const int ChannelCount = 2;
}

/// <summary>Message kinds. Client-to-server and server-to-client kinds share one numbering.</summary>
public enum MsgKind : byte
{
    // client -> server
    JoinLobby = 1,
    /// <summary>
    /// The numbers are written out because they travel as one byte; renumbering a kind changes the
    /// protocol and calls for a new version byte.
    /// </summary>
    CreateRoom = 2,
    JoinRoom = 3,
    JoinRandom = 4,
    LeaveRoom = 5,
    SetProperties = 6,
    SetFlags = 7,

    // server -> client
    Connected = 20,
    LobbyJoined = 21,
    /// <summary>One page of the lobby's room list: page index, page count, then the page's rooms; the list is whole once the last page is in.</summary>
    RoomList = 22,
    JoinedRoom = 23,
    OperationFailed = 24,
    PlayerEntered = 25,
    PlayerLeft = 26,
    PropertiesChanged = 27,
    FlagsChanged = 28,
    /// <summary>
    /// The room asked for is on another server of the cluster: the operation (a <see cref="NetOperation"/>),
    /// that server's "host:port", the room's name. The client connects there and joins the room by name.
    /// </summary>
    Redirect = 29,

    // relayed: the client sends the payload, the server prefixes the true sender's actor number
    Rpc = 40,
    Instantiate = 41,
    Destroy = 42,
    Stream = 43,
    LoadLevel = 44,
}

/// <summary>Which room operation failed.</summary>
public enum NetOperation : byte { CreateRoom = 1, JoinRoom = 2, JoinRandom = 3 }

/// <summary>Why a room operation failed.</summary>
public enum NetErrorCode : short
{
    None = 0,
    RoomExists = 1,
    RoomNotFound = 2,
    RoomFull = 3,
    RoomClosed = 4,
    NoRandomRoom = 5,
    AlreadyInRoom = 6,
    NotConnected = 7,
    InvalidOperation = 8,
}

/// <summary>A message that breaks the protocol (short, too long, bad tag, wrong version).</summary>
public sealed class ProtocolException : Exception
{
    /// <summary>
    /// Raised for received bytes that break a rule. WriteString and WriteValue throw
    /// ArgumentException instead, so a catch can tell a bad message from a bad argument.
    /// </summary>
    public ProtocolException(string message) : base(message) { }
}

/// <summary>Type tags of the values that calls, creation data and room properties carry.</summary>
public enum ValueTag : byte
{
    /// <summary>
    /// Each number is the byte that precedes a value on the wire. A new tag needs a case in
    /// WriteValue, ReadValue and SkipValue alike, because a reader cannot step over a tag whose
    /// size it does not know.
    /// </summary>
    Null = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    String = 4,
    Vector3 = 5,
    Quaternion = 6,
    Bytes = 7,
    IntArray = 8,
    FloatArray = 9,
    List = 10,
    Byte = 11,
    Long = 12,
    Double = 13,
    Vector2 = 14,
}

/// <summary>A growable little-endian message buffer, reused between messages.</summary>
public sealed class WireWriter
{
    /// <summary>
    /// May be longer than the message and hold bytes of an earlier one; only the first length bytes
    /// count.
    /// </summary>
    byte[] buffer;
    int length;

    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length => length;
    /// <summary>
    /// A view of the live buffer, not a copy: later writes can change what it shows, and growth
    /// leaves it on the old array. Use ToArray to keep a message beyond the next write.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    /// <summary>
    /// The whole array, valid only up to Length; fetch it again after writing, since Grow may have
    /// replaced it.
    /// </summary>
    public byte[] Buffer => buffer;

    public void Reset() => length = 0;

    /// <summary>Drops what was written after <paramref name="at"/> bytes.</summary>
    public void Truncate(int at) => length = Math.Clamp(at, 0, length);

    /// <summary>Starts a message: resets and writes the version and kind.</summary>
    public WireWriter Begin(MsgKind kind)
    {
        // Rewinding keeps the array, so a reused writer allocates only when a message outgrows
        // every earlier one. The two header bytes put the first field at offset 2.
        length = 0;
        WriteByte(NetProtocol.Version);
        WriteByte((byte)kind);
        return this;
    }

    public byte[] ToArray() => Span.ToArray();

    /// <summary>
    /// Reserves n bytes at the end and returns them for the caller to fill completely, as they may
    /// hold old data. The span must be filled before the next Grow, which may move the buffer.
    /// </summary>
    Span<byte> Grow(int n)
    {
        // At least doubling keeps repeated small writes cheap, and the second operand covers one
        // large write. With 250 of 256 bytes used, 10 more give max(512, 260) = 512.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteBool(bool v) => Grow(1)[0] = v ? (byte)1 : (byte)0;
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    /// <summary>
    /// Low byte first whatever the machine: 5056 (0x13C0) goes out as C0 13. The other multi-byte
    /// writes follow the same order.
    /// </summary>
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    /// <summary>
    /// X, Y, Z, W is also the order in which ReadQuaternion feeds the constructor, so the two must
    /// change together.
    /// </summary>
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    public void WriteString(string? s)
    {
        // Null and empty both become a zero length, so the reader returns "" for either; only
        // WriteValue keeps a null apart, through its own tag.
        s ??= "";
        // The limit and the prefix count UTF-8 bytes, not characters: "é" is one character but
        // writes a length of 2. The check runs before anything is written, so a refused string
        // leaves the buffer as it was.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > NetProtocol.MaxStringBytes) throw new ArgumentException($"string of {n} bytes is longer than {NetProtocol.MaxStringBytes}");
        WriteUShort((ushort)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        // The checked cast throws OverflowException above 65535 bytes, where a plain cast would
        // write a wrapped length and misalign everything after it.
        WriteUShort(checked((ushort)data.Length));
        data.CopyTo(Grow(data.Length));
    }

    /// <summary>
    /// Adds no length prefix, so the reader must know the size some other way, for instance by
    /// taking all that remains.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));

    /// <summary>Overwrites a 16-bit value written earlier (for counts known only at the end).</summary>
    public void PatchUShort(int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at, 2), v);

    /// <summary>Writes a tagged value; throws ArgumentException for a type the wire cannot carry.</summary>
    public void WriteValue(object? v, int depth = 0)
    {
        // Patterns match the exact boxed type with no numeric conversion: an int never goes out as
        // a Long, and a short or an enum value ends in the default case and throws.
        switch (v)
        {
            case null: WriteByte((byte)ValueTag.Null); break;
            case int i: WriteByte((byte)ValueTag.Int); WriteInt(i); break;
            case float f: WriteByte((byte)ValueTag.Float); WriteFloat(f); break;
            case bool b: WriteByte((byte)ValueTag.Bool); WriteBool(b); break;
            case string s: WriteByte((byte)ValueTag.String); WriteString(s); break;
            case Vector3 v3: WriteByte((byte)ValueTag.Vector3); WriteVector3(v3); break;
            case Quaternion q: WriteByte((byte)ValueTag.Quaternion); WriteQuaternion(q); break;
            case byte[] bytes:
                // Checked before the tag is written, so an oversized array adds no bytes. The int,
                // float and list cases do the same.
                if (bytes.Length > NetProtocol.MaxArrayLength) throw new ArgumentException("byte array too long");
                WriteByte((byte)ValueTag.Bytes); WriteBytes(bytes); break;
            case int[] ia:
                if (ia.Length > NetProtocol.MaxArrayLength) throw new ArgumentException("int array too long");
                WriteByte((byte)ValueTag.IntArray); WriteUShort((ushort)ia.Length);
                foreach (var x in ia) WriteInt(x);
                break;
            case float[] fa:
                if (fa.Length > NetProtocol.MaxArrayLength) throw new ArgumentException("float array too long");
                WriteByte((byte)ValueTag.FloatArray); WriteUShort((ushort)fa.Length);
                foreach (var x in fa) WriteFloat(x);
                break;
            // Array covariance lets a string[] match here too; it is sent as a list of tagged
            // strings and comes back as object?[].
            case object[] list:
                // The outermost list has depth 0, so four levels (0 to 3) pass and a fifth throws.
                // ReadValue and SkipValue apply the same bound, which also limits their recursion.
                if (depth >= 4) throw new ArgumentException("lists nested too deep");
                if (list.Length > NetProtocol.MaxListLength) throw new ArgumentException("list too long");
                WriteByte((byte)ValueTag.List); WriteUShort((ushort)list.Length);
                // If an element cannot be sent, the list header and earlier elements are already
                // in the buffer; a caller that catches the exception and keeps the message must
                // Truncate to a Length noted before.
                foreach (var x in list) WriteValue(x, depth + 1);
                break;
            case byte by: WriteByte((byte)ValueTag.Byte); WriteByte(by); break;
            case long l: WriteByte((byte)ValueTag.Long); WriteLong(l); break;
            case double d: WriteByte((byte)ValueTag.Double); WriteDouble(d); break;
            case Vector2 v2: WriteByte((byte)ValueTag.Vector2); WriteFloat(v2.X); WriteFloat(v2.Y); break;
            default: throw new ArgumentException($"a value of type {v.GetType().Name} cannot be sent");
        }
    }

    /// <summary>Writes a property table (null values mean "remove" when merged).</summary>
    public void WriteProperties(IReadOnlyDictionary<string, object?>? props)
    {
        // A null table is written as a zero count, exactly like an empty one.
        int n = props?.Count ?? 0;
        if (n > NetProtocol.MaxListLength) throw new ArgumentException("too many properties");
        WriteUShort((ushort)n);
        if (props == null) return;
        foreach (var (k, v) in props) { WriteString(k); WriteValue(v); }
    }
}

/// <summary>Length-checked reader over one message; every short read throws <see cref="ProtocolException"/>.</summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Next unread byte. The reader is a mutable struct, so passing it by value advances only the
    /// copy; pass it by ref to share progress.
    /// </summary>
    int pos;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        pos = 0;
    }

    public int Position => pos;
    public int Remaining => data.Length - pos;
    /// <summary>
    /// Looks at the unread bytes without consuming them; End still counts them as left over unless
    /// they are skipped.
    /// </summary>
    public ReadOnlySpan<byte> Rest => data[pos..];

    ReadOnlySpan<byte> Take(int n)
    {
        // Comparing with the bytes left, rather than adding n to pos, cannot overflow for a huge
        // n. A failed take leaves pos unchanged.
        if (n < 0 || n > data.Length - pos) throw new ProtocolException($"message truncated at byte {pos} (wanted {n} more, {data.Length - pos} left)");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    /// <summary>Reads and checks the version byte and returns the kind.</summary>
    public MsgKind ReadHeader()
    {
        // The size limit is enforced here only, so a reader used without ReadHeader does not apply
        // it.
        if (data.Length > NetProtocol.MaxMessageSize) throw new ProtocolException($"message of {data.Length} bytes is over the limit");
        byte v = ReadByte();
        if (v != NetProtocol.Version) throw new ProtocolException($"protocol version {v}, expected {NetProtocol.Version}");
        // The cast accepts any byte, so a caller's switch over kinds needs a default for undefined
        // numbers.
        return (MsgKind)ReadByte();
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        // WriteBool produces just 0 and 1, so any other byte means the message is malformed or
        // read out of step.
        if (b > 1) throw new ProtocolException("bad boolean");
        return b == 1;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    /// <summary>
    /// C# evaluates arguments left to right, which is what makes these reads follow the wire order
    /// X, Y, Z.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString()
    {
        int n = ReadUShort();
        if (n > NetProtocol.MaxStringBytes) throw new ProtocolException("string too long");
        // The second constructor argument makes invalid UTF-8 throw instead of turning into
        // replacement characters. The exception is then translated, so callers need to catch only
        // ProtocolException.
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new ProtocolException("string is not valid UTF-8"); }
    }

    /// <summary>
    /// Returns a slice of the message itself without copying, so it is valid only as long as the
    /// message's memory.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytesSpan()
    {
        int n = ReadUShort();
        return Take(n);
    }

    public void Skip(int n) => Take(n);

    public object? ReadValue(int depth = 0)
    {
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.Int: return ReadInt();
            case ValueTag.Float: return ReadFloat();
            case ValueTag.Bool: return ReadBool();
            case ValueTag.String: return ReadString();
            case ValueTag.Vector3: return ReadVector3();
            case ValueTag.Quaternion: return ReadQuaternion();
            case ValueTag.Bytes:
                {
                    var s = ReadBytesSpan();
                    if (s.Length > NetProtocol.MaxArrayLength) throw new ProtocolException("byte array too long");
                    return s.ToArray();
                }
            case ValueTag.IntArray:
                {
                    int n = ReadUShort();
                    if (n > NetProtocol.MaxArrayLength) throw new ProtocolException("int array too long");
                    // Tested before allocating, so a short message cannot claim a large array: a
                    // count of 4096 with 10 bytes left fails here, as 16384 > 10.
                    if (n * 4 > Remaining) throw new ProtocolException("int array truncated");
                    var a = new int[n];
                    for (int i = 0; i < n; i++) a[i] = ReadInt();
                    return a;
                }
            case ValueTag.FloatArray:
                {
                    int n = ReadUShort();
                    if (n > NetProtocol.MaxArrayLength) throw new ProtocolException("float array too long");
                    if (n * 4 > Remaining) throw new ProtocolException("float array truncated");
                    var a = new float[n];
                    for (int i = 0; i < n; i++) a[i] = ReadFloat();
                    return a;
                }
            case ValueTag.List:
                {
                    if (depth >= 4) throw new ProtocolException("lists nested too deep");
                    int n = ReadUShort();
                    // Each element takes at least its tag byte, so a count above the bytes left
                    // cannot be genuine and is refused before the array is allocated.
                    if (n > NetProtocol.MaxListLength || n > Remaining) throw new ProtocolException("list too long");
                    var a = new object?[n];
                    for (int i = 0; i < n; i++) a[i] = ReadValue(depth + 1);
                    return a;
                }
            case ValueTag.Byte: return ReadByte();
            case ValueTag.Long: return ReadLong();
            case ValueTag.Double: return ReadDouble();
            case ValueTag.Vector2: return new Vector2(ReadFloat(), ReadFloat());
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>Checks a tagged value without building it (the server validates what it relays).</summary>
    public void SkipValue(int depth = 0)
    {
        // Must accept and refuse the same input as ReadValue, or a value passed here could fail at
        // its receiver.
        var tag = (ValueTag)ReadByte();
        switch (tag)
        {
            case ValueTag.Null: break;
            case ValueTag.Int: case ValueTag.Float: Take(4); break;
            // Booleans and strings go through their readers because their content can be invalid;
            // fixed-size numbers only need enough bytes.
            case ValueTag.Bool: ReadBool(); break;
            case ValueTag.Byte: Take(1); break;
            case ValueTag.Long: case ValueTag.Double: case ValueTag.Vector2: Take(8); break;
            case ValueTag.String: ReadString(); break;
            case ValueTag.Vector3: Take(12); break;
            case ValueTag.Quaternion: Take(16); break;
            case ValueTag.Bytes:
                if (ReadBytesSpan().Length > NetProtocol.MaxArrayLength) throw new ProtocolException("byte array too long");
                break;
            case ValueTag.IntArray:
            case ValueTag.FloatArray:
                {
                    int n = ReadUShort();
                    if (n > NetProtocol.MaxArrayLength) throw new ProtocolException("array too long");
                    // Both element types are 4 bytes wide, so a count of 3 skips 12 bytes; the
                    // limit above keeps the product at 16384 or less.
                    Take(n * 4);
                    break;
                }
            case ValueTag.List:
                {
                    if (depth >= 4) throw new ProtocolException("lists nested too deep");
                    int n = ReadUShort();
                    if (n > NetProtocol.MaxListLength) throw new ProtocolException("list too long");
                    // Needs no count check against the remaining bytes: nothing is allocated, and
                    // the first missing element throws in Take.
                    for (int i = 0; i < n; i++) SkipValue(depth + 1);
                    break;
                }
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }

    public Dictionary<string, object?> ReadProperties()
    {
        int n = ReadUShort();
        if (n > NetProtocol.MaxListLength) throw new ProtocolException("too many properties");
        var d = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var k = ReadString();
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw
            // ArgumentException. Null values stay in the table as entries, so a merge can see
            // which keys to remove.
            d[k] = ReadValue();
        }
        return d;
    }

    /// <summary>
    /// Call after the last field: leftover bytes mean the two sides disagree about the message's
    /// layout.
    /// </summary>
    public void End()
    {
        if (pos != data.Length) throw new ProtocolException($"{data.Length - pos} unexpected bytes at the end of the message");
    }
}
