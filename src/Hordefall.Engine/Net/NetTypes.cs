using System.Numerics;
using Hordefall.Protocol;

namespace Hordefall.Engine.Net;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member, the sender included (the sender runs it at once).</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
    /// <summary>The master client only (the sender itself when it is the master).</summary>
    MasterClient = 2,
    /// <summary>Like All, and kept by the room for members who join later.</summary>
    AllBuffered = 3,
    /// <summary>Like Others, and kept by the room for members who join later.</summary>
    OthersBuffered = 4,
}

/// <summary>Who may send a remote call; the receiver checks the server-stamped sender.</summary>
public enum RpcSender
{
    /// <summary>Any room member (the receiver bounds what it takes from the call).</summary>
    Anyone,
    /// <summary>The member that owns the view (for a scene view: the master client).</summary>
    Owner,
    /// <summary>The room's master client.</summary>
    MasterClient,
}

/// <summary>
/// Marks a method that remote calls may invoke, and who may send it (always stated: there is no
/// default). Unmarked methods are never called remotely; a call from anyone else is dropped with a
/// warning line before the method runs.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class NetRpcAttribute : Attribute
{
    public NetRpcAttribute(RpcSender sender) => Sender = sender;
    public RpcSender Sender { get; }
}

/// <summary>A room member as the client sees it.</summary>
public sealed class NetPlayer
{
    public NetPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>What a remote call's receiver may learn about it (a trailing parameter of this type is filled in).</summary>
public readonly record struct RpcInfo(NetPlayer? Sender, int SenderActor, NetView View);

/// <summary>Options of a new room.</summary>
public sealed class RoomOptions
{
    /// <summary>Member limit; 0 means the server's default.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Names of the custom properties the lobby's room list shows.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = Array.Empty<string>();
}

/// <summary>A room as the lobby lists it: only its lobby-listed properties.</summary>
public sealed class RoomInfo
{
    public RoomInfo(string name, int playerCount, int maxPlayers, bool isOpen, IReadOnlyDictionary<string, object?> properties)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        CustomProperties = properties;
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}

/// <summary>
/// Networking notifications. Every active component that implements it gets them on the main thread
/// (held back while a scene loads); implement only the ones you need.
/// </summary>
public interface INetCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(NetErrorCode code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(NetErrorCode code, string message) { }
    void OnJoinRandomFailed(NetErrorCode code, string message) { }
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnLeftRoom() { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnDisconnected(string cause) { }
}

/// <summary>A component of a networked object that takes part in the per-tick stream of its view.</summary>
public interface INetStreamed
{
    /// <summary>On the owner <paramref name="isWriting"/> is true and the component writes; elsewhere it reads the same values in the same order.</summary>
    void OnSerialize(NetStream stream, bool isWriting);
}

/// <summary>
/// One view's slice of a per-tick stream. Values are encoded by their type (a 3-vector as three
/// floats, a quaternion as four, a flag as one byte). Reading past the end gives default values
/// and marks the stream as short, so a reader never throws on a bad packet.
/// </summary>
public sealed class NetStream
{
    internal readonly WireWriter Writer = new(128);
    byte[] readData = Array.Empty<byte>();
    int readPos, readLen;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;

    /// <summary>True when a read went past the end of the received data.</summary>
    public bool Underflow { get; private set; }

    /// <summary>The actor that sent the data being read.</summary>
    public int SenderActor { get; internal set; }

    internal void BeginWrite()
    {
        IsWriting = true;
        Writer.Reset();
        Underflow = false;
    }

    internal void BeginRead(ReadOnlySpan<byte> data, int sender)
    {
        IsWriting = false;
        if (readData.Length < data.Length) readData = new byte[Math.Max(data.Length, 128)];
        data.CopyTo(readData);
        readLen = data.Length;
        readPos = 0;
        Underflow = false;
        SenderActor = sender;
    }

    public int Count => IsWriting ? Writer.Length : readLen;

    bool Has(int n)
    {
        if (readPos + n <= readLen) return true;
        Underflow = true;
        readPos = readLen;
        return false;
    }

    public void Write(float v) => Writer.WriteFloat(v);
    public void Write(int v) => Writer.WriteInt(v);
    public void Write(bool v) => Writer.WriteBool(v);
    public void Write(Vector3 v) => Writer.WriteVector3(v);
    public void Write(Quaternion v) => Writer.WriteQuaternion(v);

    public float ReadFloat()
    {
        if (!Has(4)) return 0f;
        float v = BitConverter.ToSingle(readData, readPos);
        readPos += 4;
        return v;
    }

    public int ReadInt()
    {
        if (!Has(4)) return 0;
        int v = BitConverter.ToInt32(readData, readPos);
        readPos += 4;
        return v;
    }

    public bool ReadBool()
    {
        if (!Has(1)) return false;
        return readData[readPos++] != 0;
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        return Underflow ? Quaternion.Identity : q;
    }

    /// <summary>Writes the value on the owner, reads into it elsewhere.</summary>
    public void Serialize(ref float v) { if (IsWriting) Write(v); else v = ReadFloat(); }
    public void Serialize(ref int v) { if (IsWriting) Write(v); else v = ReadInt(); }
    public void Serialize(ref bool v) { if (IsWriting) Write(v); else v = ReadBool(); }
    public void Serialize(ref Vector3 v) { if (IsWriting) Write(v); else v = ReadVector3(); }
    public void Serialize(ref Quaternion v) { if (IsWriting) Write(v); else v = ReadQuaternion(); }
}
