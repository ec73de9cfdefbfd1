using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Protocol;

namespace Hordefall.Engine.Net;

// A room server of a cluster answers a join of a room that another server relays with that
// server's address: the client moves there and joins the room by name, and the game only sees
// the join succeed or fail, as with a single server.
public sealed partial class NetClient
{
    /// <summary>A client sent on more often than this in a row gives up (servers that disagree would send it round).</summary>
    const int MaxRedirects = 3;

    (NetOperation Op, string Address, string Room)? redirecting;
    int redirects;

    /// <summary>"host:port" of the server this client is connected to (or connecting to).</summary>
    public string ServerEndpoint { get; private set; } = "";

    /// <summary>Times this client followed a server to another one since it started.</summary>
    public int RedirectsFollowed { get; private set; }

    void FollowRedirect(NetOperation op, string address, string roomName)
    {
        if (room != null) return;
        if (++redirects > MaxRedirects)
        {
            redirects = 0;
            FailRedirected(op, NetErrorCode.RoomNotFound, $"the servers kept sending this client on (last to {address})");
            return;
        }
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port <= 0 || port > 65535)
        {
            Log.Warning($"The room server sent this client to \"{address}\", which is not host:port.");
            FailRedirected(op, NetErrorCode.RoomNotFound, "the server of that room gave no usable address");
            return;
        }
        Log.Info($"Room \"{roomName}\" is on the room server {address}: moving there.");
        RedirectsFollowed++;
        redirecting = (op, address, roomName);
        // Leave this server without telling the game: for it, the join is still under way.
        var old = server;
        server = null;
        state = State.Disconnected;
        inLobby = false;
        roomListPages = null;
        if (old != null) manager?.DisconnectPeer(old);
        incoming.Clear();
        if (!Connect(address[..colon], port, GameVersion))
        {
            var (o, a, _) = redirecting.Value;
            redirecting = null;
            FailRedirected(o, NetErrorCode.RoomNotFound, $"the server of that room ({a}) cannot be reached");
            Note(l => l.OnDisconnected("cannot connect to " + a));
        }
    }

    /// <summary>Connected after a redirect: the join goes on there, and the game hears nothing of the move.</summary>
    bool ArrivedAfterRedirect()
    {
        if (redirecting is not var (_, address, roomName)) return false;
        redirecting = null;
        Log.Info($"Moved to the room server {address}; joining room \"{roomName}\".");
        var w = writer.Begin(MsgKind.JoinRoom);
        w.WriteString(roomName);
        SendToServer(w);
        return true;
    }

    /// <summary>The server a redirect sent this client to did not take it.</summary>
    void RedirectLost(string cause)
    {
        if (redirecting is not var (op, address, _)) return;
        redirecting = null;
        FailRedirected(op, NetErrorCode.RoomNotFound, $"the server of that room ({address}) cannot be reached: {cause}");
    }

    void FailRedirected(NetOperation op, NetErrorCode code, string text)
    {
        Log.Info($"{op} failed: {code} ({text}).");
        if (op == NetOperation.JoinRandom) Note(l => l.OnJoinRandomFailed(code, text));
        else Note(l => l.OnJoinRoomFailed(code, text));
    }
}
