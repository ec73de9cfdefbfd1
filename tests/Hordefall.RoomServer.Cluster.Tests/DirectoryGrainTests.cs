using Hordefall.RoomServer.Cluster;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.TestingHost;

namespace Hordefall.RoomServer.Cluster.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    DateTimeOffset now = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() { lock (this) return now; }
    public void Advance(TimeSpan by) { lock (this) now += by; }
}

/// <summary>Three silos in this process with the directory's grains and fast failure detection.</summary>
public sealed class ThreeSilos : IAsyncLifetime
{
    public static readonly ManualTime Time = new();
    public InProcessTestCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) =>
        {
            silo.Configure<ClusterMembershipOptions>(o => ClusterTiming.Apply(o, TimeSpan.FromSeconds(1), 2));
            silo.Services.AddSingleton<TimeProvider>(Time);
            silo.Services.Configure<DirectoryOptions>(o => o.NodeTimeout = TimeSpan.FromSeconds(15));
        });
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }
}

[CollectionDefinition("silos")]
public sealed class SilosCollection : ICollectionFixture<ThreeSilos> { }

[Collection("silos")]
public sealed class DirectoryGrainTests
{
    readonly ThreeSilos silos;

    public DirectoryGrainTests(ThreeSilos silos) => this.silos = silos;

    IGrainFactory Grains => silos.Cluster.Client;

    static string Version() => "test-" + Guid.NewGuid().ToString("N");

    NodeInfo NodeOn(int silo, string id) => new(id, "127.0.0.1:" + (6000 + silo), silos.Cluster.Silos[silo].SiloAddress.ToParsableString());

    static RoomEntry Room(string name, int members = 1, int max = 4, bool open = true, bool visible = true, string match = "map_survive 0") =>
        new(name, members, max, open, visible, match, [1, 2, 3]);

    [Fact]
    public async Task A_room_name_is_one_room_in_the_whole_cluster()
    {
        var version = Version();
        var nodes = Enumerable.Range(0, 3).Select(i => NodeOn(i, "node" + i)).ToArray();
        var grain = Grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(version, "quick map_survive 0"));

        var answers = await Task.WhenAll(nodes.Select(n => grain.Claim(n, Room("quick map_survive 0"))));
        Assert.Single(answers, a => a.Granted);
        var holder = answers.Single(a => a.Granted).Holder!;
        Assert.All(answers.Where(a => !a.Granted), a => Assert.Equal(holder, a.Holder));
        Assert.Equal(holder, (await grain.Locate())!.Node);

        // Its holder claims it again (a refresh) and keeps it; the others still cannot.
        Assert.True((await grain.Claim(holder, Room("quick map_survive 0", 2))).Granted);
        var other = nodes.First(n => n != holder);
        Assert.False((await grain.Claim(other, Room("quick map_survive 0"))).Granted);

        // Another node's release leaves it; the holder's frees the name.
        await grain.Release(other.Id);
        Assert.NotNull(await grain.Locate());
        await grain.Release(holder.Id);
        Assert.Null(await grain.Locate());
        Assert.True((await grain.Claim(other, Room("quick map_survive 0"))).Granted);

        // The same name in another game version is another room.
        Assert.True((await Grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(Version(), "quick map_survive 0")).Claim(holder, Room("x"))).Granted);
    }

    [Fact]
    public async Task The_lobby_lists_every_node_s_listed_rooms_and_only_changes_when_they_do()
    {
        var version = Version();
        var lobby = Grains.GetGrain<ILobbyGrain>(version);
        var a = NodeOn(0, "a");
        var b = NodeOn(1, "b");
        await lobby.Publish(a, [Room("a1"), Room("a2", open: false), Room("a3", visible: false)]);
        await lobby.Publish(b, [Room("b1", members: 4)]);

        var list = (await lobby.List(0))!;
        Assert.Equal(["a1", "b1"], list.Rooms.Select(r => r.Room.Name).Order());
        Assert.Equal("127.0.0.1:6001", list.Rooms.Single(r => r.Room.Name == "b1").Node.Address);
        Assert.Null(await lobby.List(list.Version));

        // The same set again changes nothing; a member more does.
        await lobby.Publish(b, [Room("b1", members: 4)]);
        Assert.Null(await lobby.List(list.Version));
        await lobby.Publish(b, [Room("b1", members: 3)]);
        var next = (await lobby.List(list.Version))!;
        Assert.Equal(3, next.Rooms.Single(r => r.Room.Name == "b1").Room.Members);

        // A random join takes only a room with a seat: b1 has one now, a1 too; with b1 full again only a1.
        await lobby.Publish(b, [Room("b1", members: 4)]);
        for (int i = 0; i < 10; i++) Assert.Equal("a1", (await lobby.PickOpen(""))!.Room.Name);

        // A node that leaves takes its rooms along at once.
        await lobby.Forget(a.Id);
        Assert.Equal(["b1"], (await lobby.List(0))!.Rooms.Select(r => r.Room.Name));
        Assert.Null(await lobby.PickOpen(""));
    }

    [Fact]
    public async Task A_node_that_stops_publishing_leaves_the_lobby_after_the_node_timeout()
    {
        var version = Version();
        var lobby = Grains.GetGrain<ILobbyGrain>(version);
        var a = NodeOn(0, "a");
        var b = NodeOn(1, "b");
        await lobby.Publish(a, [Room("a1")]);
        await lobby.Publish(b, [Room("b1")]);
        ThreeSilos.Time.Advance(TimeSpan.FromSeconds(10));
        await lobby.Publish(a, [Room("a1")]);
        Assert.Equal(2, (await lobby.List(0))!.Rooms.Length);
        ThreeSilos.Time.Advance(TimeSpan.FromSeconds(10)); // b silent for 20 s, a for 10 s
        Assert.Equal(["a1"], (await lobby.List(0))!.Rooms.Select(r => r.Room.Name));
    }
}

public sealed class LobbyViewTests
{
    static readonly NodeInfo A = new("a", "127.0.0.1:1", ""), B = new("b", "127.0.0.1:2", ""), C = new("c", "127.0.0.1:3", "");

    static RoomLocation At(NodeInfo n, string name) => new(new RoomEntry(name, 1, 4, true, true, "", []), n);

    static string[] Names(LobbySnapshot s) => s.Rooms.Select(r => r.Room.Name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_lobby_started_again_keeps_the_live_nodes_rooms_until_they_publish_or_the_carry_ends()
    {
        var view = new LobbyView();
        var t0 = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var carry = TimeSpan.FromSeconds(5);
        var old = Guid.NewGuid();
        var first = new LobbySnapshot(7, [At(A, "a1"), At(B, "b1"), At(C, "c1")], old);
        Assert.Same(first, view.Take(first, _ => true, t0, carry));
        Assert.Equal(8, view.Take(first with { Version = 8 }, _ => true, t0, carry).Version); // the same lobby: its lists as they are

        // The lobby starts again with only a's rooms; c's node is gone: b's room stays in, c's does not.
        var again = Guid.NewGuid();
        var partial = view.Take(new LobbySnapshot(1, [At(A, "a1")], again), n => n != C, t0 + TimeSpan.FromSeconds(1), carry);
        Assert.Equal(["a1", "b1"], Names(partial));
        Assert.True(view.Carrying);
        Assert.True(partial.Version < 1, "a list of its own, not the lobby's version 1");

        // b publishes again: its room is the lobby's own now, nothing is carried twice.
        var filled = view.Take(new LobbySnapshot(2, [At(A, "a1"), At(B, "b2")], again), n => n != C, t0 + TimeSpan.FromSeconds(2), carry);
        Assert.Equal(["a1", "b2"], Names(filled));
        Assert.False(view.Carrying);

        // A carry ends at its deadline even when a node never publishes.
        var view2 = new LobbyView();
        view2.Take(first, _ => true, t0, carry);
        Assert.Equal(["a1", "b1", "c1"], Names(view2.Take(new LobbySnapshot(1, [At(A, "a1")], again), _ => true, t0, carry)));
        Assert.Equal(["a1"], Names(view2.Take(new LobbySnapshot(1, [At(A, "a1")], again), _ => true, t0 + carry, carry)));
        Assert.False(view2.Carrying);
    }
}
