/*
 * Runs the room rules end to end: a server on loopback, bare clients that record what they
 * receive, and assertions on those records. The tests cover lobby listing, joining and its
 * refusals, replay of buffered creations and calls to late joiners, call targets and sender
 * identity, master handover, malformed input and the message rate. A typical test hosts a room,
 * adds joiners, sends, and pumps until an expected count is reached. Where something must not
 * arrive there is nothing to wait for, so a fixed settle time comes before the assertion. Joining
 * order matters, because actor numbers and the choice of master follow from it.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Hordefall.Engine.Net;
using Hordefall.Protocol;

namespace Hordefall.RoomServer.Tests.Net;

public sealed class RoomTests
{
    /// <summary>
    /// Each call builds fresh options, so tests share no property dictionary. The property "rate"
    /// is left out of the lobby list on purpose: members of the room see it, the lobby must not.
    /// </summary>
    static RoomOptions GameRoom() => new()
    {
        MaxPlayers = 4,
        IsVisible = true,
        IsOpen = true,
        CustomRoomProperties = new() { ["rate"] = 10, ["mapName"] = "map1", ["sectorID"] = 0, ["playerName"] = "Player's room" },
        CustomRoomPropertiesForLobby = new[] { "mapName", "sectorID", "playerName" },
    };

    [Fact]
    public void Lobby_lists_a_room_with_its_lobby_properties_until_it_is_closed_hidden_or_empty()
    {
        using var f = new NetFixture();
        var host = f.Host("host", "room-a", GameRoom());
        var seer = f.Peer("seer");
        var other = f.Peer("other", version: "1.4");
        seer.Client.JoinLobby();
        other.Client.JoinLobby();
        // Waiting for the other peer's list event matters, because its list is also empty before
        // any has arrived and the check below would then prove nothing.
        f.Pump(() => seer.Rec.LastList.Length == 1 && other.Rec.Events.Contains("roomlist"));

        var info = seer.Rec.LastList[0];
        Assert.Equal("room-a", info.Name);
        Assert.Equal(1, info.PlayerCount);
        Assert.Equal(4, info.MaxPlayers);
        // Only the three properties named for the lobby appear, without "rate"; the keys are
        // sorted because their order is not part of the check.
        Assert.Equal(new[] { "mapName", "playerName", "sectorID" }, info.CustomProperties.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("map1", info.CustomProperties["mapName"]);
        Assert.Equal(0, info.CustomProperties["sectorID"]);
        Assert.Empty(other.Rec.LastList); // another game version sees no rooms
        Assert.True(seer.Client.InLobby);

        // Each change is awaited before the next one is made, so every single step has to show in
        // the lobby; toggling faster could hide a missing update behind a later one.
        host.Client.CurrentRoom!.IsOpen = false;
        f.Pump(() => seer.Rec.LastList.Length == 0);
        host.Client.CurrentRoom!.IsOpen = true;
        f.Pump(() => seer.Rec.LastList.Length == 1);
        host.Client.CurrentRoom!.IsVisible = false;
        f.Pump(() => seer.Rec.LastList.Length == 0);
        host.Client.CurrentRoom!.IsVisible = true;
        f.Pump(() => seer.Rec.LastList.Length == 1);
        host.Client.LeaveRoom();
        // An empty list alone could also mean a hidden room; the room count of zero shows that the
        // server gave the room up when its last member left.
        f.Pump(() => seer.Rec.LastList.Length == 0 && f.Server.RoomCount == 0);
        Assert.Contains("leftroom", host.Rec.Events);
    }

    [Fact]
    public void Joining_by_name_and_at_random_fills_the_room_and_a_fifth_player_is_refused()
    {
        using var f = new NetFixture();
        var lonely = f.Peer("lonely");
        // This must run before any room exists, so that the random join has nothing to find; the
        // same client succeeds further down, which shows that a failed attempt leaves it usable.
        lonely.Client.JoinRandomRoom();
        f.Pump(() => lonely.Rec.Failures.Count == 1);
        Assert.Equal((NetErrorCode.NoRandomRoom, "random"), lonely.Rec.Failures[0]);

        var a = f.Host("a", "full-room", GameRoom());
        Assert.Equal(new[] { "connected", "created", "joined" }, a.Rec.Events);
        Assert.True(a.Client.IsMasterClient);
        var b = f.Joiner("b", "full-room");
        var c = f.Peer("c");
        c.Client.JoinRandomRoom();
        // The two random joins race for actor numbers 3 and 4, so the assertions look only at the
        // complete list 1 to 4 and not at who got which.
        lonely.Client.JoinRandomRoom();
        f.Pump(() => c.Client.InRoom && lonely.Client.InRoom);
        f.Pump(() => a.Client.CurrentRoom!.PlayerCount == 4 && b.Client.CurrentRoom!.PlayerCount == 4);
        Assert.Equal("full-room", c.Client.CurrentRoom!.Name);
        Assert.Equal(10, c.Client.CurrentRoom.CustomProperties["rate"]);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(new[] { 1, 2, 3, 4 }, a.Client.PlayerList.Select(p => p.ActorNumber));
        Assert.Contains("entered 2", a.Rec.Events);

        var fifth = f.Peer("fifth");
        fifth.Client.JoinRoom("full-room");
        fifth.Client.JoinRoom("no-such-room");
        // Both join failures are awaited before the random attempt is sent, which fixes the order
        // of the three entries compared below.
        f.Pump(() => fifth.Rec.Failures.Count == 2);
        fifth.Client.JoinRandomRoom();
        f.Pump(() => fifth.Rec.Failures.Count == 3);
        Assert.Equal(new[] { (NetErrorCode.RoomFull, "join"), (NetErrorCode.RoomNotFound, "join"), (NetErrorCode.NoRandomRoom, "random") }, fifth.Rec.Failures);
        Assert.False(fifth.Client.InRoom);

        var dup = f.Peer("dup");
        dup.Client.CreateRoom("full-room", GameRoom());
        f.Pump(() => dup.Rec.Failures.Count == 1);
        Assert.Equal(NetErrorCode.RoomExists, dup.Rec.Failures[0].Code);
    }

    [Fact]
    public void A_late_joiner_gets_buffered_creations_and_calls_in_order_without_removed_or_unbuffered_ones()
    {
        using var f = new NetFixture();
        var a = f.Host("a", "buffers");
        var early = f.Joiner("early", "buffers");
        // The view id is returned at once, so the calls that follow can address the object without
        // waiting for the server.
        int v1 = a.Client.SendInstantiate("Thing", new Vector3(1, 2, 3), Quaternion.Identity, 0, new object?[] { 7, "x" });
        int v2 = a.Client.SendInstantiate("Thing", Vector3.Zero, Quaternion.Identity);
        // One call carries every argument type this test covers, including the three array types,
        // so the late joiner's copy checks their encoding both on the wire and through the buffer.
        a.Client.SendRpc(v1, "First", RpcTarget.AllBuffered, 1, 2.5f, true, "s", new Vector3(1, 0, 0), Quaternion.Identity, new byte[] { 1 }, new[] { 4, 5 }, new[] { 0.5f });
        a.Client.SendRpc(v1, "Live", RpcTarget.All);
        a.Client.SendRpc(v2, "Second", RpcTarget.OthersBuffered, 2);
        early.Client.SendRpc(v2, "FromEarly", RpcTarget.AllBuffered);
        // A bare client does not record its own calls, so the single entry at a can only be the
        // one from early.
        f.Pump(() => a.Rpcs.Count == 1); // ordering: early's call is buffered after a's
        a.Client.SendRpc(v1, "Third", RpcTarget.OthersBuffered, 3);
        // Destroying the second object must also take its creation and its two calls, Second and
        // FromEarly, out of the buffer.
        a.Client.SendDestroy(v2);
        f.Pump(() => early.Order.Count == 6 && early.Destroys.Contains(v2));
        Assert.Equal(new[] { $"create {v1}", $"create {v2}", "rpc First", "rpc Live", "rpc Second", "rpc Third" }, early.Order);

        var late = f.Joiner("late", "buffers");
        f.Pump(() => late.Order.Count >= 3);
        f.Settle();
        // Of the two creations and five calls only three entries remain: Live was never buffered,
        // and everything for v2 went with the object.
        Assert.Equal(new[] { $"create {v1}", "rpc First", "rpc Third" }, late.Order);
        Assert.Equal(new object?[] { 7, "x" }, late.Creations[0].Data);
        Assert.Equal(new Vector3(1, 2, 3), late.Creations[0].Position);
        var first = late.Rpcs[0];
        Assert.Equal(a.Client.LocalActor, first.Sender);
        Assert.Equal(new object?[] { 1, 2.5f, true, "s", new Vector3(1, 0, 0), Quaternion.Identity, new byte[] { 1 }, new[] { 4, 5 }, new[] { 0.5f } }, first.Args);
        Assert.True(late.Rec.Events.IndexOf("joined") >= 0);
    }

    [Fact]
    public void A_repeated_buffered_call_keeps_only_its_latest_copy()
    {
        using var f = new NetFixture();
        var a = f.Host("a", "repeat");
        var watcher = f.Joiner("watcher", "repeat");
        int v = a.Client.SendInstantiate("Thing", Vector3.Zero, Quaternion.Identity);
        // Only the first argument changes from call to call, so its value tells which of the 50
        // copies the buffer kept.
        for (int i = 0; i < 50; i++) a.Client.SendRpc(v, "RPC_updateControls", RpcTarget.OthersBuffered, i % 2 == 0, false, true, false, false);
        a.Client.SendRpc(v, "RPC_SetSkin", RpcTarget.AllBuffered, 2);
        // All 51 calls reach a member that is already present; repeats are merged only in what a
        // later joiner gets.
        f.Pump(() => watcher.Rpcs.Count == 51); // the server has them all
        var late = f.Joiner("late", "repeat");
        f.Pump(() => late.Order.Count >= 3);
        f.Settle();
        Assert.Equal(new[] { $"create {v}", "rpc RPC_updateControls", "rpc RPC_SetSkin" }, late.Order);
        Assert.Equal(false, late.Rpcs[0].Args[0]); // the 50th call (i = 49)
    }

    [Fact]
    public void Master_calls_reach_only_the_master_and_the_sender_cannot_be_spoofed()
    {
        using var f = new NetFixture();
        var a = f.Host("a", "targets");
        var b = f.Joiner("b", "targets");
        var c = f.Joiner("c", "targets");
        b.Client.SendRpc(5, "ToMaster", RpcTarget.MasterClient, 42);
        b.Client.SendRpc(5, "ToOthers", RpcTarget.Others);
        f.Pump(() => a.Rpcs.Count == 2 && c.Rpcs.Count == 1);
        // The settle time lets a wrongly routed call arrive, for instance ToMaster at c, before
        // the exact lists are compared.
        f.Settle(100);
        Assert.Equal(new[] { "ToMaster", "ToOthers" }, a.Rpcs.Select(r => r.Method));
        Assert.Equal(new[] { "ToOthers" }, c.Rpcs.Select(r => r.Method));
        Assert.Empty(b.Rpcs);
        int bActor = b.Client.LocalActor;
        Assert.All(a.Rpcs, r => Assert.Equal(bActor, r.Sender));

        // b writes a call laid out as if relayed from actor 1 (a sender field first).
        var w = new WireWriter();
        w.Begin(MsgKind.Rpc);
        w.WriteInt(a.Client.LocalActor);
        w.WriteInt(5);
        w.WriteByte((byte)RpcTarget.Others);
        w.WriteString("Spoofed");
        w.WriteByte(0);
        b.Client.SendRaw(w.Span);
        a.Client.SendRpc(5, "After", RpcTarget.Others);
        f.Pump(() => c.Rpcs.Any(r => r.Method == "After"));
        f.Settle(100);
        // Whatever the server makes of the extra field, c may not see a call from the host other
        // than After; anything else that arrives must carry b's number.
        Assert.DoesNotContain(c.Rpcs, r => r.Sender == a.Client.LocalActor && r.Method != "After");
        Assert.All(c.Rpcs.Where(r => r.Method != "After"), r => Assert.Equal(bActor, r.Sender));

        // A creation in another actor's view block is not relayed.
        var fake = new WireWriter();
        fake.Begin(MsgKind.Instantiate);
        // The id is the host's actor number times the block size plus 99, which lies in the host's
        // range although c is the sender.
        fake.WriteInt(a.Client.LocalActor * NetProtocol.ViewIdBlock + 99);
        fake.WriteString("Thing");
        fake.WriteVector3(Vector3.Zero);
        fake.WriteQuaternion(Quaternion.Identity);
        fake.WriteByte(0);
        fake.WriteValue(null);
        c.Client.SendRaw(fake.Span);
        f.Settle(150);
        Assert.Empty(a.Creations);
        Assert.Empty(b.Creations);
    }

    [Fact]
    public void When_the_master_leaves_one_member_takes_over_and_the_buffer_survives()
    {
        using var f = new NetFixture();
        var a = f.Host("a", "handover");
        var b = f.Joiner("b", "handover");
        var c = f.Joiner("c", "handover");
        int zombie = a.Client.SendInstantiate("ZMan_mult_mob", Vector3.One, Quaternion.Identity);
        a.Client.SendRpc(zombie, "RPC_SetAnimVariant", RpcTarget.AllBuffered, 1);
        // View 3 was never instantiated here, so this buffered call hangs on no created object and
        // must still outlast the member that sent it.
        a.Client.SendRpc(3, "SceneCall", RpcTarget.AllBuffered);
        f.Pump(() => b.Rpcs.Count == 2 && c.Rpcs.Count == 2);
        a.Client.LeaveRoom();
        f.Pump(() => b.Rec.MasterSwitches.Count == 1 && c.Rec.MasterSwitches.Count == 1);
        Assert.Equal(b.Rec.MasterSwitches, c.Rec.MasterSwitches);
        // With actor 1 gone, b as actor 2 takes over ahead of c, and both members must have been
        // told the same successor.
        Assert.Equal(b.Client.LocalActor, b.Rec.MasterSwitches[0]);
        Assert.True(b.Client.IsMasterClient);
        Assert.False(c.Client.IsMasterClient);
        Assert.Contains("left 1", c.Rec.Events);

        var d = f.Joiner("d", "handover");
        f.Pump(() => d.Order.Count >= 3);
        f.Settle();
        Assert.Equal(new[] { $"create {zombie}", "rpc RPC_SetAnimVariant", "rpc SceneCall" }, d.Order);
        // The newcomer saw no handover, so it has to learn the current master from the state it
        // gets on joining.
        Assert.Equal(b.Client.LocalActor, d.Client.CurrentRoom!.MasterClientId);
        Assert.True(d.Client.CurrentRoom.GetPlayer(b.Client.LocalActor)!.IsMasterClient);
    }

    [Fact]
    public void Garbage_datagrams_and_malformed_messages_leave_the_server_and_other_rooms_running()
    {
        using var f = new NetFixture();
        var a = f.Host("a", "calm");
        var b = f.Joiner("b", "calm");

        using (var udp = new UdpClient())
        {
            var ep = new IPEndPoint(IPAddress.Loopback, f.Server.Port);
            var rng = new Random(1234);
            for (int i = 0; i < 300; i++)
            {
                // The lower bound of zero includes empty datagrams, and the fixed seed repeats the
                // same contents and sizes on every run.
                var junk = new byte[rng.Next(0, 1400)];
                rng.NextBytes(junk);
                udp.Send(junk, junk.Length, ep);
            }
            var big = new byte[60000];
            rng.NextBytes(big);
            udp.Send(big, big.Length, ep);
            for (int i = 0; i < 10; i++) udp.Send(new byte[] { (byte)i }, 1, ep);
        }

        // Connected clients sending broken messages lose their connection, nobody else does.
        var bad = new[]
        {
            new byte[] { 9, (byte)MsgKind.JoinLobby },                       // wrong version
            new byte[] { NetProtocol.Version, (byte)MsgKind.Rpc, 1, 0 },     // truncated
            new byte[] { NetProtocol.Version, (byte)MsgKind.JoinRoom, 255, 255, 1 }, // string longer than the message
            Enumerable.Repeat((byte)7, NetProtocol.MaxMessageSize + 10).ToArray(), // oversized
        };
        var victims = new List<TestPeer>();
        foreach (var msg in bad)
        {
            // Each victim hosts a room of its own, so its disconnection cannot disturb the calm
            // room, and the server must clean up that room as well.
            var v = f.Host("victim" + victims.Count, "other" + victims.Count);
            v.Client.SendRaw(msg);
            victims.Add(v);
        }
        // An unknown kind is only dropped.
        var newer = f.Host("newer", "newer");
        newer.Client.SendRaw(new byte[] { NetProtocol.Version, 200, 1, 2, 3 });
        f.Pump(() => victims.All(v => v.Rec.Events.Contains("disconnected")));
        // Exactly four connections count as closed for malformed messages; neither the raw
        // datagrams nor the unknown kind may add to this number.
        Assert.Equal(bad.Length, f.Server.MalformedClosed);
        newer.Client.SendRpc(5, "Ping", RpcTarget.All);
        f.Settle(100);
        Assert.True(newer.Client.IsConnected);

        Assert.True(f.Server.IsRunning);
        Assert.True(a.Client.IsConnected && b.Client.IsConnected);
        a.Client.SendRpc(5, "StillThere", RpcTarget.Others);
        f.Pump(() => b.Rpcs.Any(r => r.Method == "StillThere"));
        var newcomer = f.Joiner("newcomer", "calm");
        Assert.Equal(3, newcomer.Client.CurrentRoom!.PlayerCount);
        // Only "calm" and "newer" are left, since each victim's room lost its sole member.
        f.Pump(() => f.Server.RoomCount == 2);
    }

    [Fact]
    public void A_client_over_its_rate_limit_loses_messages_but_keeps_its_connection()
    {
        using var f = new NetFixture(new RoomServerOptions { MaxMessagesPerSecond = 50 });
        var a = f.Host("a", "flood");
        var b = f.Joiner("b", "flood");
        for (int i = 0; i < 400; i++) a.Client.SendRpc(5, "Spam", RpcTarget.Others, i);
        f.Settle(300);
        // The burst of 400 must be cut to at most half, while at least one second's allowance of
        // 50 still gets through.
        Assert.InRange(b.Rpcs.Count, 50, 200);
        Assert.True(a.Client.IsConnected);
        // A second of silence lets the allowance recover; without it the Later call could be
        // dropped like the rest of the burst.
        Thread.Sleep(1000);
        a.Client.SendRpc(5, "Later", RpcTarget.Others);
        f.Pump(() => b.Rpcs.Any(r => r.Method == "Later"));
    }
}
