/*
 * Loads a loopback room server with oversized traffic, a stalled reader, a full room, long room
 * lists and junk datagrams, and checks what it forwards, queues, logs and drops. Each test builds
 * its own NetFixture with the limits it needs, and the fixture's Pump and Settle calls service the
 * tracked clients while the test waits. Results are read from the peers' recorders, the server's
 * counters and, where a log is captured, from Lines.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hordefall.Engine.Net;

namespace Hordefall.RoomServer.Tests.Net;

/// <summary>What ordinary members, each under its own rate limit, can make the server hold and send.</summary>
public sealed class LimitTests
{
    /// <summary>A server whose lines are kept (and also shown on stderr).</summary>
    sealed class Lines
    {
        /// <summary>
        /// Guarded by its own lock, and All hands out a copy, so a test can search the lines while
        /// the server goes on logging.
        /// </summary>
        readonly List<string> lines = new();
        public void Add(string line) { lock (lines) lines.Add(line); }
        public string[] All { get { lock (lines) return lines.ToArray(); } }
        public int Count(string fragment) => All.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    static RoomOptions Room(int max) => new() { MaxPlayers = max };

    [Fact]
    public void A_calls_copies_to_every_recipient_are_charged_to_its_sender()
    {
        using var f = new NetFixture(new RoomServerOptions { MaxBytesPerSecond = 10_000 });
        var host = f.Host("host", "fan", Room(5));
        var others = Enumerable.Range(0, 4).Select(i => f.Joiner("m" + i, "fan")).ToArray();
        var payload = new byte[1000];
        // 30 KB sent: within twice the per-second budget once, but 4 copies each make 120 KB to move.
        for (int i = 0; i < 30; i++) host.Client.SendRpc(5, "Big", RpcTarget.Others, payload);
        f.Settle(400);
        // The copies of one call carry 4 x 1,000 bytes, so 10,000 bytes a second pays for about
        // two and a half calls. Charging only the 1,000 bytes sent would let through well over 8.
        Assert.InRange(others[0].Rpcs.Count, 1, 8);
        // Equal counts show that a call is forwarded to all its recipients or to none, not cut off
        // partway through them.
        Assert.All(others, o => Assert.Equal(others[0].Rpcs.Count, o.Rpcs.Count));
        Assert.True(host.Client.IsConnected);
    }

    [Fact]
    public void A_member_that_stops_reading_is_dropped_once_its_backlog_passes_the_cap()
    {
        var lines = new Lines();
        const int Cap = 256 * 1024;
        using var f = new NetFixture(new RoomServerOptions { MaxQueuedBytesPerClient = Cap, MaxBytesPerSecond = 8 << 20, Log = lines.Add });
        var host = f.Host("host", "stall", Room(4));
        var reader = f.Joiner("reader", "stall");

        // A member whose transport runs only when serviced: once it stops, nothing it receives is acknowledged.
        using var stalled = new NetClient(sceneBound: false, manualMode: true) { NickName = "stalled" };
        Assert.True(stalled.Connect("127.0.0.1", f.Server.Port, NetFixture.Version));
        PumpWith(f, stalled, () => stalled.IsConnected);
        stalled.JoinRoom("stall");
        // Both sides must agree before the load starts: the stalled client knows it is in the
        // room, and the host counts it as the third member.
        PumpWith(f, stalled, () => stalled.InRoom && host.Client.CurrentRoom!.PlayerCount == 3);

        // Paced, so the member that reads keeps up and only the stalled one falls behind.
        var payload = new byte[1000];
        int sent = 0;
        // 1,000 calls carry about 1 MB, nearly four times the 262,144-byte cap, so the bound only
        // ends the loop when no drop happens.
        while (f.Server.DroppedForBacklog == 0 && sent < 1000)
        {
            // Settle services the host and the reader but not the stalled client, which was never
            // tracked. Its queue therefore grows by about 5,000 bytes a turn and passes the cap
            // after some 260 calls.
            for (int i = 0; i < 5; i++, sent++) host.Client.SendRpc(5, "Big", RpcTarget.Others, payload);
            f.Settle(10);
        }
        f.Pump(() => host.Rec.Events.Contains("left " + stalled.LocalActor));

        Assert.Equal(1, lines.Count("dropped client"));
        Assert.Contains(lines.All, l => l.Contains("\"stalled\"", StringComparison.Ordinal) && l.Contains(Cap.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // The reader must get every call, including those sent around the moment of the drop.
        f.Pump(() => reader.Rpcs.Count == sent);
        Assert.True(host.Client.IsConnected && reader.Client.IsConnected);
        // Back within one client's cap, so the dropped member's queue is no longer counted.
        Assert.InRange(f.Server.QueuedReliableBytes, 0, Cap);
    }

    /// <summary>
    /// Services a client that the fixture does not track. Tracking it would keep it serviced in
    /// every later Settle and Pump, and it could then not be made to stall.
    /// </summary>
    static void PumpWith(NetFixture f, NetClient extra, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.ElapsedMilliseconds < 30000, "timed out waiting for a condition");
            extra.Service();
            f.Settle(5);
        }
    }

    [Fact]
    public void A_full_room_calling_at_its_rate_keeps_the_servers_memory_flat()
    {
        // 25 members, each sending about 390 KiB/s of calls to the 24 others (under the per-member
        // limit of what it sends); the copies once reached 10 GB in a minute.
        const int Members = 25, CallBytes = 4000, CallsPerSecond = 100, Seconds = 3;
        const long Ceiling = 300L << 20;
        using var f = new NetFixture();
        var members = new List<TestPeer> { f.Host("m0", "crowd", Room(Members)) };
        for (int i = 1; i < Members; i++) members.Add(f.Joiner("m" + i, "crowd"));
        long received = 0;
        // Clearing the recorded calls keeps the test's own payload copies out of the memory it
        // measures.
        foreach (var m in members) m.Client.RpcReceived += _ => { received++; m.Rpcs.Clear(); };
        f.Settle(100);

        var payload = new byte[CallBytes];
        GC.Collect();
        // The baseline is taken after a forced collection, while the later readings do not force
        // one. The peak thus includes garbage, and also the clients, which share the process.
        long start = GC.GetTotalMemory(true), peak = start;
        var sw = Stopwatch.StartNew();
        long sent = 0;
        while (sw.Elapsed.TotalSeconds < Seconds)
        {
            // The number due follows the wall clock: at 0.05 s it is 5 calls for each member. A
            // slow step is made up in the next turn, so the average rate holds.
            long due = (long)(sw.Elapsed.TotalSeconds * CallsPerSecond);
            for (; sent < due; sent++)
                foreach (var m in members) m.Client.SendRpc(5, "Load", RpcTarget.Others, payload);
            f.Settle(5);
            peak = Math.Max(peak, GC.GetTotalMemory(false));
            if (peak - start > Ceiling) break; // the fault: stop before the machine runs out
        }
        Assert.InRange(peak - start, 0, Ceiling);
        Assert.InRange(f.Server.QueuedReliableBytes, 0, (long)Members * new RoomServerOptions().MaxQueuedBytesPerClient);
        Assert.True(received > 0); // the calls within the rate still arrive
        // Memory must stay flat without disconnecting members, so a backlog drop would count as a
        // failure here.
        Assert.Equal(0, f.Server.DroppedForBacklog);
    }

    [Fact]
    public void The_lobby_gets_every_room_however_many_pages_the_list_takes()
    {
        using var f = new NetFixture();
        var big = new string('x', 1900);
        const int Rooms = 6;
        for (int i = 0; i < Rooms; i++)
            f.Host("h" + i, "room-" + i, new RoomOptions
            {
                MaxPlayers = 4,
                CustomRoomProperties = new() { ["a"] = big, ["b"] = big, ["c"] = big, ["mapName"] = "map1" },
                CustomRoomPropertiesForLobby = ["a", "b", "c", "mapName"],
            });
        var seer = f.Peer("seer");
        seer.Client.JoinLobby();
        f.Pump(() => seer.Rec.RoomLists.Count >= 1);
        // Leaves time for further lists to arrive, so that a partial one would be caught by the
        // check of every list below.
        f.Settle(200);

        // Each room takes about 5.7 KB: three pages, delivered as one list.
        Assert.All(seer.Rec.RoomLists, list => Assert.Equal(Rooms, list.Length));
        Assert.Equal(Enumerable.Range(0, Rooms).Select(i => "room-" + i), seer.Rec.LastList.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.All(seer.Rec.LastList, r => Assert.Equal(big, r.CustomProperties["c"]));
        Assert.Equal(Rooms, seer.Client.RoomList.Count);
        Assert.True(f.Server.RoomListPagesSent >= 3);
    }

    [Fact]
    public void A_flood_of_bad_datagrams_gives_one_line_and_then_a_count()
    {
        LiteNetLib.NetDebug.Logger = null; // the server's counting logger, not one a client installed earlier
        var lines = new Lines();
        using var f = new NetFixture(new RoomServerOptions { Log = lines.Add, TransportSummaryInterval = TimeSpan.FromMilliseconds(300) });
        using (var udp = new UdpClient())
        {
            var ep = new IPEndPoint(IPAddress.Loopback, f.Server.Port);
            // The fixed seed sends the same junk on each run, in lengths from 1 to 599 bytes.
            var rng = new Random(99);
            for (int i = 0; i < 500; i++)
            {
                var junk = new byte[rng.Next(1, 600)];
                rng.NextBytes(junk);
                udp.Send(junk, junk.Length, ep);
            }
        }
        // Joining after the flood shows that the server still accepts and serves a client.
        var a = f.Host("a", "after");
        // 800 ms spans more than two summary intervals of 300 ms, so the line with the repeat
        // count has time to be written.
        f.Settle(800);

        var bad = lines.All.Where(l => l.Contains("transport:", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(bad);
        Assert.InRange(bad.Length, 1, 10);
        Assert.Contains(bad, l => l.Contains("repeated", StringComparison.Ordinal));
        Assert.True(a.Client.InRoom);
        Assert.True(f.Server.WaitsOnSocket);
    }
}
