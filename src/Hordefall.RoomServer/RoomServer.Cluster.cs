using System.Collections.Concurrent;
using Hordefall.Protocol;

namespace Hordefall.RoomServer;

// A node of a cluster: the lobby lists every node's rooms, a room name is one room in the whole
// cluster, and a join of a room on another node is answered with that node's address. The relay
// never leaves the node: only the directory's questions do, and their answers come back to the
// server thread through the posted queue.
public sealed partial class RoomServer
{
    readonly ConcurrentQueue<Action> posted = new();
    readonly Dictionary<string, DirectoryList> clusterLists = new(StringComparer.Ordinal);
    readonly HashSet<string> listsAsked = new(StringComparer.Ordinal);
    readonly List<DirectoryRoom> publishing = new();
    readonly WireWriter lobbyBytes = new(256);
    int pendingDirectory;

    /// <summary>Room joins answered with the address of another node.</summary>
    public long Redirects { get; private set; }

    /// <summary>Rooms refused because the directory could not be reached.</summary>
    public long RefusedNoDirectory { get; private set; }

    /// <summary>Runs <paramref name="then"/> on the server thread once the directory answered (or failed: the task is faulted).</summary>
    void Ask<T>(Task<T> question, Action<Task<T>> then)
    {
        Interlocked.Increment(ref pendingDirectory);
        question.ContinueWith(t =>
        {
            posted.Enqueue(() =>
            {
                Interlocked.Decrement(ref pendingDirectory);
                then(t);
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void RunPosted()
    {
        while (posted.TryDequeue(out var a))
        {
            eventsThisPass++;
            a();
        }
    }

    bool Busy(ClientState c, NetOperation op)
    {
        if (!c.Pending) return false;
        Fail(c, op, NetErrorCode.InvalidOperation, "another room operation is under way");
        return true;
    }

    /// <summary>True when the client is still here to hear an answer.</summary>
    bool Present(ClientState c) => !c.Closing && clients.TryGetValue(c.Peer.Id, out var now) && now == c;

    static string Why(Exception? e) => (e?.GetBaseException() ?? e)?.Message ?? "no answer";

    void ClaimThenOpen(ClientState c, Room room)
    {
        if (!directory!.Available)
        {
            RefusedNoDirectory++;
            Fail(c, NetOperation.CreateRoom, NetErrorCode.InvalidOperation, "the cluster's room directory cannot be reached, so no new rooms for now; rooms already open go on");
            return;
        }
        c.Pending = true;
        Ask(directory.Claim(room.GameVersion, Entry(room)), t =>
        {
            c.Pending = false;
            bool granted = t.IsCompletedSuccessfully && t.Result.Granted;
            if (!Present(c) || c.Room != null || rooms.ContainsKey(room.Name))
            {
                if (granted && !rooms.ContainsKey(room.Name)) directory.Release(room.GameVersion, room.Name);
                if (Present(c) && c.Room == null) Fail(c, NetOperation.CreateRoom, NetErrorCode.RoomExists, $"a room \"{room.Name}\" exists");
                return;
            }
            if (!t.IsCompletedSuccessfully)
            {
                Warn($"the directory did not take room \"{room.Name}\": {Why(t.Exception)}");
                Fail(c, NetOperation.CreateRoom, NetErrorCode.InvalidOperation, "the cluster's room directory did not answer; try again");
                return;
            }
            if (!granted)
            {
                Fail(c, NetOperation.CreateRoom, NetErrorCode.RoomExists, $"a room \"{room.Name}\" exists (on {t.Result.HolderAddress})");
                return;
            }
            Open(c, room);
        });
    }

    void LocateThenRedirect(ClientState c, string name)
    {
        if (!directory!.Available)
        {
            Fail(c, NetOperation.JoinRoom, NetErrorCode.RoomNotFound, $"no room \"{name}\" on this server, and the cluster's room directory cannot be reached");
            return;
        }
        c.Pending = true;
        Ask(directory.Locate(c.GameVersion, name), t =>
        {
            c.Pending = false;
            if (!Present(c) || c.Room != null) return;
            if (rooms.TryGetValue(name, out var room) && room.GameVersion == c.GameVersion)
            {
                // Created here while the question was out.
                if (!room.Open) Fail(c, NetOperation.JoinRoom, NetErrorCode.RoomClosed, "the room is closed");
                else if (room.Members.Count >= room.MaxPlayers) Fail(c, NetOperation.JoinRoom, NetErrorCode.RoomFull, "the room is full");
                else Join(c, room, created: false);
                return;
            }
            string? address = t.IsCompletedSuccessfully ? t.Result : null;
            if (address == null || address == directory.Address)
            {
                Fail(c, NetOperation.JoinRoom, NetErrorCode.RoomNotFound, t.IsCompletedSuccessfully ? $"no room \"{name}\"" : $"no room \"{name}\" here, and the directory did not answer");
                return;
            }
            Redirect(c, NetOperation.JoinRoom, address, name);
        });
    }

    void PickThenJoin(ClientState c)
    {
        if (!directory!.Available)
        {
            JoinRandomHere(c);
            return;
        }
        c.Pending = true;
        Ask(directory.PickOpen(c.GameVersion), t =>
        {
            c.Pending = false;
            if (!Present(c) || c.Room != null) return;
            var pick = t.IsCompletedSuccessfully ? t.Result : null;
            if (pick == null || pick.Address == directory.Address) { JoinRandomHere(c); return; }
            Redirect(c, NetOperation.JoinRandom, pick.Address, pick.Room.Name);
        });
    }

    /// <summary>A random open room of this node (the directory's pick was here, or it has none).</summary>
    void JoinRandomHere(ClientState c)
    {
        var candidates = rooms.Values.Where(x => x.GameVersion == c.GameVersion && x.Listed && x.Members.Count < x.MaxPlayers).ToList();
        if (candidates.Count == 0) { Fail(c, NetOperation.JoinRandom, NetErrorCode.NoRandomRoom, "no open room"); return; }
        Join(c, candidates[random.Next(candidates.Count)], created: false);
    }

    void Redirect(ClientState c, NetOperation op, string address, string name)
    {
        Redirects++;
        Say($"client {c.Peer.Id} sent to {address} for room \"{name}\"");
        var w = writer.Begin(MsgKind.Redirect);
        w.WriteByte((byte)op);
        w.WriteString(address);
        w.WriteString(name);
        Send(c, w);
    }

    /// <summary>Asks for the cluster's list of every version that has clients in the lobby (one question at a time per version).</summary>
    void ClusterTick()
    {
        foreach (var c in clients.Values)
        {
            if (!c.InLobby || c.Room != null || listsAsked.Contains(c.GameVersion)) continue;
            var version = c.GameVersion;
            listsAsked.Add(version);
            long known = clusterLists.TryGetValue(version, out var old) ? old.Version : 0;
            Ask(directory!.List(version, known), t =>
            {
                listsAsked.Remove(version);
                if (!t.IsCompletedSuccessfully || t.Result == null) return;
                clusterLists[version] = t.Result;
                dirtyLobbies.Add(version);
            });
        }
    }

    /// <summary>Tells the directory this node's rooms of a version.</summary>
    void Publish(string version)
    {
        publishing.Clear();
        foreach (var room in rooms.Values)
            if (room.GameVersion == version && !room.Closed) publishing.Add(Entry(room));
        directory!.Publish(version, publishing.ToArray());
    }

    DirectoryRoom Entry(Room room)
    {
        lobbyBytes.Reset();
        listProps.Clear();
        foreach (var k in room.LobbyKeys)
            if (room.Properties.TryGetValue(k, out var v)) listProps[k] = v;
        lobbyBytes.WriteProperties(listProps);
        return new DirectoryRoom(room.Name, room.Members.Count, room.MaxPlayers, room.Open, room.Visible, lobbyBytes.ToArray());
    }

    /// <summary>The other nodes' listed rooms, after this node's own, in the page entries being built.</summary>
    void AddClusterRooms(string version)
    {
        if (!clusterLists.TryGetValue(version, out var list)) return;
        foreach (var listed in list.Rooms)
        {
            var r = listed.Room;
            if (listed.Address == directory!.Address || rooms.ContainsKey(r.Name) || !(r.Open && r.Visible)) continue;
            int start = listEntries.Length;
            listEntries.WriteString(r.Name);
            listEntries.WriteByte((byte)Math.Clamp(r.Members, 0, 255));
            listEntries.WriteByte((byte)Math.Clamp(r.MaxPlayers, 0, 255));
            listEntries.WriteBool(r.Open);
            listEntries.WriteRaw(r.LobbyProperties);
            int length = listEntries.Length - start;
            if (length > PageBytes) { listEntries.Truncate(start); continue; }
            listSpans.Add((start, length));
        }
    }
}
