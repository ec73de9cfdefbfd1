/*
 * Runs two room servers in one process against an in-memory directory and checks that rooms are
 * listed, joined and named across both, and that a node without its directory keeps serving the
 * rooms it has. Further tests refuse an older protocol and show that a lone server loads neither
 * Orleans nor Redis. FakeCluster holds the shared state, and each of the two servers gets a
 * FakeNode that reads and writes it under one lock. The tests pump clients until a condition
 * holds, so a step's effect has arrived before the next step relies on it.
 */
using System.Globalization;
using System.Net;
using Hordefall.Engine.Net;
using Hordefall.Protocol;
using LiteNetLib;

namespace Hordefall.RoomServer.Tests.Net;

/// <summary>The directory two servers share in these tests: who has which room name, and each server's published rooms.</summary>
sealed class FakeCluster
{
    /// <summary>
    /// Guards the dictionaries and Version; FakeNode takes it in every directory method, and a test
    /// that reads Holders takes it too.
    /// </summary>
    public readonly object Gate = new();
    /// <summary>
    /// The value is the holding node's address. Since the game version is part of the key, one name
    /// can be held separately in two game versions.
    /// </summary>
    public readonly Dictionary<(string Version, string Name), string> Holders = new();
    public readonly Dictionary<(string Version, string Address), DirectoryRoom[]> Published = new();
    /// <summary>
    /// One counter for all game versions, raised by every Publish. It starts at 1, so a caller that
    /// knows version 0 gets a full list.
    /// </summary>
    public long Version = 1;
}

sealed class FakeNode : IRoomDirectory
{
    readonly FakeCluster cluster;

    public FakeNode(FakeCluster cluster) => this.cluster = cluster;

    /// <summary>
    /// The node's identity in Holders and Published, so it must be set before the server claims or
    /// publishes a room.
    /// </summary>
    public string Address { get; set; } = "";

    /// <summary>
    /// The methods below do not look at this flag; refusing work while it is false is left to the
    /// server that reads it.
    /// </summary>
    public bool Available { get; set; } = true;

    public Task<DirectoryClaim> Claim(string gameVersion, DirectoryRoom room)
    {
        lock (cluster.Gate)
        {
            // Only a different holder blocks the claim, and the answer names that holder. A node
            // claiming its own room again falls through and is granted.
            if (cluster.Holders.TryGetValue((gameVersion, room.Name), out var holder) && holder != Address) return Task.FromResult(new DirectoryClaim(false, holder));
            cluster.Holders[(gameVersion, room.Name)] = Address;
            return Task.FromResult(new DirectoryClaim(true, Address));
        }
    }

    /// <summary>
    /// Removes the name only when the caller holds it, so a release from another node changes
    /// nothing.
    /// </summary>
    public void Release(string gameVersion, string name)
    {
        lock (cluster.Gate)
            if (cluster.Holders.TryGetValue((gameVersion, name), out var h) && h == Address) cluster.Holders.Remove((gameVersion, name));
    }

    public Task<string?> Locate(string gameVersion, string name)
    {
        lock (cluster.Gate) return Task.FromResult(cluster.Holders.TryGetValue((gameVersion, name), out var h) ? h : null);
    }

    public void Publish(string gameVersion, IReadOnlyList<DirectoryRoom> rooms)
    {
        lock (cluster.Gate)
        {
            // Replaces this node's whole set for the game version, so a room missing from the new
            // list is no longer published. The array is a copy, so later changes to the caller's
            // list do not show here.
            cluster.Published[(gameVersion, Address)] = rooms.ToArray();
            cluster.Version++;
        }
    }

    public Task<DirectoryList?> List(string gameVersion, long knownVersion)
    {
        lock (cluster.Gate)
        {
            // Null means the caller's list is current. After the first publish the counter is 2: a
            // caller that knows 1 gets the rooms, one that knows 2 gets null.
            if (knownVersion == cluster.Version) return Task.FromResult<DirectoryList?>(null);
            // Closed and hidden rooms are left out, but full ones stay listed, unlike in PickOpen.
            var rooms = cluster.Published.Where(p => p.Key.Version == gameVersion)
                .SelectMany(p => p.Value.Where(r => r.Open && r.Visible).Select(r => new DirectoryListed(r, p.Key.Address))).ToArray();
            return Task.FromResult<DirectoryList?>(new DirectoryList(cluster.Version, rooms));
        }
    }

    public Task<DirectoryListed?> PickOpen(string gameVersion)
    {
        lock (cluster.Gate)
        {
            // A random join also needs a free seat: a room with 3 of 4 members qualifies, one with
            // 4 of 4 does not. With no match the result is null.
            var open = cluster.Published.Where(p => p.Key.Version == gameVersion)
                .SelectMany(p => p.Value.Where(r => r.Open && r.Visible && r.Members < r.MaxPlayers).Select(r => new DirectoryListed(r, p.Key.Address))).ToArray();
            return Task.FromResult(open.FirstOrDefault());
        }
    }
}

public sealed class ClusterModeTests
{
    /// <summary>
    /// "rate" is a room property but not a lobby one, while "playerName" is both, which lets the
    /// listing test read it through the other node.
    /// </summary>
    static RoomOptions GameRoom() => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new() { ["rate"] = 10, ["mapName"] = "map_survive", ["sectorID"] = 0, ["playerName"] = "Ann's room" },
        CustomRoomPropertiesForLobby = ["mapName", "sectorID", "playerName"],
    };

    /// <summary>Server A (the fixture's) and server B, nodes of one directory; peers of B are serviced by the same pump.</summary>
    sealed class TwoNodes : IDisposable
    {
        public readonly FakeCluster Cluster = new();
        public readonly FakeNode NodeA, NodeB;
        public readonly NetFixture F;
        public readonly RoomServer B;

        public TwoNodes()
        {
            NodeA = new FakeNode(Cluster);
            NodeB = new FakeNode(Cluster);
            // Each server needs its directory node at construction, but its port is known only
            // once it runs. So the node is made first and given its address afterwards, before any
            // client connects.
            F = new NetFixture(new RoomServerOptions { Directory = NodeA });
            NodeA.Address = "127.0.0.1:" + F.Server.Port.ToString(CultureInfo.InvariantCulture);
            B = new RoomServer(new RoomServerOptions { Port = 0, Directory = NodeB });
            Assert.True(B.Start());
            NodeB.Address = "127.0.0.1:" + B.Port.ToString(CultureInfo.InvariantCulture);
        }

        public TestPeer PeerOfB(string name)
        {
            var p = new TestPeer(name);
            // Tracked before the wait below, because F.Pump has to service this client for its
            // connection to complete.
            F.Track(p.Client);
            Assert.True(p.Client.Connect("127.0.0.1", B.Port, NetPump.Version));
            F.Pump(() => p.Client.IsConnected);
            return p;
        }

        public void Dispose()
        {
            F.Dispose();
            B.Dispose();
        }
    }

    /// <summary>
    /// The steps build on each other: host, seer and random fill three of the room's four seats, so
    /// the random join still finds one, and all three must leave before the room can disappear.
    /// </summary>
    [Fact]
    public void A_room_of_one_node_is_listed_and_joined_from_another_and_its_traffic_stays_on_its_node()
    {
        using var n = new TwoNodes();
        var host = n.F.Host("host", "quick map_survive 0", GameRoom());

        // The list of B shows A's room, with its lobby properties.
        var seer = n.PeerOfB("seer");
        seer.Client.JoinLobby();
        n.F.Pump(() => seer.Rec.LastList.Length == 1);
        Assert.Equal("quick map_survive 0", seer.Rec.LastList[0].Name);
        Assert.Equal("Ann's room", seer.Rec.LastList[0].CustomProperties["playerName"]);

        // Joining it by name from B: B sends the client to A, which lets it in; the game only hears "joined".
        seer.Client.JoinRoom("quick map_survive 0");
        // Waits for both sides: the seer must be in the room and the host must count two players,
        // so that the call sent next has a recipient.
        n.F.Pump(() => seer.Client.InRoom && host.Client.CurrentRoom!.PlayerCount == 2);
        Assert.Equal(n.NodeA.Address, seer.Client.ServerEndpoint);
        // One redirect followed and no "disconnected" event show that the move from B to A stayed
        // hidden from the game's callbacks.
        Assert.Equal(1, seer.Client.RedirectsFollowed);
        Assert.DoesNotContain("disconnected", seer.Rec.Events);
        Assert.Equal(1, n.B.Redirects);

        // A call between the two members is relayed by A alone.
        seer.Client.SendRpc(1, "RPC_Hello", RpcTarget.Others, 7);
        n.F.Pump(() => host.Rpcs.Any(r => r.Method == "RPC_Hello"));
        Assert.Equal(0, n.B.MessagesRelayed);

        // A random join from B lands in A's room too.
        var random = n.PeerOfB("random");
        random.Client.JoinRandomRoom();
        n.F.Pump(() => random.Client.InRoom);
        Assert.Equal("quick map_survive 0", random.Client.CurrentRoom!.Name);

        // The name is A's in the whole cluster: B cannot make a room of it.
        var rival = n.PeerOfB("rival");
        rival.Client.CreateRoom("quick map_survive 0", GameRoom());
        // B's claim is refused because A holds the name, and the client sees that as RoomExists
        // rather than being sent to A.
        n.F.Pump(() => rival.Rec.Failures.Count == 1);
        Assert.Equal((NetErrorCode.RoomExists, "create"), rival.Rec.Failures[0]);

        // A name nobody has is not found, on B as on a single server.
        var lost = n.PeerOfB("lost");
        lost.Client.JoinRoom("nowhere");
        n.F.Pump(() => lost.Rec.Failures.Count == 1);
        Assert.Equal((NetErrorCode.RoomNotFound, "join"), lost.Rec.Failures[0]);

        // Once everyone left, the room is gone from the directory and from B's list.
        host.Client.LeaveRoom();
        seer.Client.LeaveRoom();
        random.Client.LeaveRoom();
        var late = n.PeerOfB("late");
        late.Client.JoinLobby();
        // An empty LastList alone could mean that no list has come yet, so at least one received
        // list is required too. The room count is that of server A, where the room lived.
        n.F.Pump(() => late.Rec.RoomLists.Count > 0 && late.Rec.LastList.Length == 0 && n.F.Server.RoomCount == 0);
        lock (n.Cluster.Gate) Assert.Empty(n.Cluster.Holders);
    }

    /// <summary>
    /// The room is made while the directory still answers, since creating one needs it. Then only
    /// B's node is switched off, which separates new rooms from those already running.
    /// </summary>
    [Fact]
    public void Without_its_directory_a_node_refuses_new_rooms_and_its_rooms_go_on()
    {
        using var n = new TwoNodes();
        var host = n.PeerOfB("host");
        host.Client.CreateRoom("b-room", GameRoom());
        n.F.Pump(() => host.Client.InRoom);

        n.NodeB.Available = false;
        var maker = n.PeerOfB("maker");
        maker.Client.CreateRoom("new-room", GameRoom());
        n.F.Pump(() => maker.Rec.Failures.Count == 1);
        Assert.Equal((NetErrorCode.InvalidOperation, "create"), maker.Rec.Failures[0]);
        Assert.Equal(1, n.B.RefusedNoDirectory);

        // Its own room still takes players and relays their calls.
        var joiner = n.PeerOfB("joiner");
        // B has this room itself, so the join succeeds although its directory is marked
        // unavailable.
        joiner.Client.JoinRoom("b-room");
        n.F.Pump(() => joiner.Client.InRoom);
        joiner.Client.SendRpc(1, "RPC_Hello", RpcTarget.Others, 1);
        n.F.Pump(() => host.Rpcs.Any(r => r.Method == "RPC_Hello"));

        // Back: rooms are made again.
        n.NodeB.Available = true;
        // The same client that was refused asks again with the same name, so the refusal must have
        // left neither its connection nor the name unusable.
        maker.Client.CreateRoom("new-room", GameRoom());
        n.F.Pump(() => maker.Client.InRoom);
    }

    /// <summary>
    /// Uses a bare LiteNetLib client so that the handshake can carry a version number one below the
    /// current one.
    /// </summary>
    [Fact]
    public void A_client_of_the_previous_protocol_is_refused_with_a_line_that_names_both_versions()
    {
        using var f = new NetFixture();
        var listener = new EventBasedNetListener();
        string? reason = null;
        // Prefers the text the server attached to the disconnect. Without any, LiteNetLib's own
        // reason is kept, so the wait still ends and the final assertion shows what happened.
        listener.PeerDisconnectedEvent += (_, info) => reason = info.AdditionalData?.AvailableBytes > 0 ? info.AdditionalData.GetString() : info.Reason.ToString();
        var manager = new NetManager(listener) { IPv6Enabled = false };
        Assert.True(manager.Start());
        try
        {
            var w = new WireWriter();
            // The handshake is read in order: protocol version, game version, then player name.
            // Only the first is wrong here, so the refusal can be tied to it.
            w.WriteByte(NetProtocol.Version - 1);
            w.WriteString(NetPump.Version);
            w.WriteString("old");
            var data = new LiteNetLib.Utils.NetDataWriter();
            data.Put(w.ToArray());
            manager.Connect(new IPEndPoint(IPAddress.Loopback, f.Server.Port), data);
            f.Pump(() =>
            {
                // The fixture does not know this manager, so its events are polled inside the
                // condition while the pump runs.
                manager.PollEvents();
                return reason != null;
            });
        }
        finally { manager.Stop(); }
        Assert.Equal($"protocol version {NetProtocol.Version - 1} is not {NetProtocol.Version}", reason);
    }

    /// <summary>Orleans and Redis, which only a node of a cluster loads.</summary>
    static bool ClusterOnly(string assembly) =>
        assembly.StartsWith("Orleans", StringComparison.Ordinal) || assembly.StartsWith("StackExchange.Redis", StringComparison.Ordinal);

    /// <summary>
    /// Checks this process first and then a separate server process, because the test process loads
    /// the project's own cluster assembly for another check and so cannot prove that one absent.
    /// </summary>
    [Fact]
    public void The_single_and_the_embedded_server_never_load_Orleans_or_Redis()
    {
        // In this process (the shipping check loads our own assemblies on purpose, so only the libraries count here).
        using (var f = new NetFixture())
        {
            f.Host("host", "room", GameRoom());
            var seer = f.Peer("seer");
            seer.Client.JoinLobby();
            f.Pump(() => seer.Rec.LastList.Length == 1);
        }
        using (var embedded = new EmbeddedServerFactory().Start("127.0.0.1", 0)) Assert.NotNull(embedded);
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), ClusterOnly);

        // The server executable on its own, after a room and a list: none of the cluster's files is mapped.
        int port;
        // Binding a UDP socket to port 0 makes the system pick a free port. The socket is closed
        // again before the server starts, so the server can bind it.
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hordefall.RoomServer.dll"));
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--quiet");
        using var server = System.Diagnostics.Process.Start(psi)!;
        try
        {
            using var pump = new NetPumpClients();
            var host = pump.Peer("host", port);
            host.Client.CreateRoom("room", GameRoom());
            var seer = pump.Peer("seer", port);
            seer.Client.JoinLobby();
            // Making and listing a room first lets the server load what those paths need before
            // its mappings are read.
            pump.Run(() => host.Client.InRoom && seer.Rec.LastList.Length == 1);
            // Reads Linux's /proc, where a file mapping's line ends with its path; reducing that
            // to a bare file name lets it be compared with assembly names.
            var mapped = File.ReadAllLines($"/proc/{server.Id}/maps").Select(l => Path.GetFileNameWithoutExtension(l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? ""))
                .Where(n => ClusterOnly(n) || n == "Hordefall.RoomServer.Cluster").Distinct().ToArray();
            Assert.Empty(mapped);
            // Guards against an empty result that proves nothing: LiteNetLib is in use, so it must
            // appear in the same listing.
            Assert.Contains(File.ReadAllLines($"/proc/{server.Id}/maps"), l => l.Contains("LiteNetLib", StringComparison.Ordinal)); // the check sees what is loaded
        }
        finally
        {
            // In the finally block so that a failed assertion does not leave the server running;
            // the wait for its exit is bounded to ten seconds.
            server.Kill();
            server.WaitForExit(10000);
        }
    }

    /// <summary>Bare clients of a server that runs in another process.</summary>
    sealed class NetPumpClients : IDisposable
    {
        readonly List<TestPeer> peers = new();

        public TestPeer Peer(string name, int port)
        {
            var p = new TestPeer(name);
            peers.Add(p);
            Assert.True(p.Client.Connect("127.0.0.1", port, NetPump.Version));
            Run(() => p.Client.IsConnected);
            return p;
        }

        /// <summary>
        /// Services only the clients, as the server runs by itself. The condition is tested before
        /// each round, so one that already holds returns at once, and one that stays false fails
        /// the test after 30 seconds.
        /// </summary>
        public void Run(Func<bool> condition)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("timed out waiting for a condition");
                foreach (var p in peers) p.Client.Service();
                Thread.Sleep(2);
            }
        }

        public void Dispose()
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}
