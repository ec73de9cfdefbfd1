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

    [Fact]
    public async Task Two_players_asking_quick_match_together_meet_in_one_room()
    {
        var version = Version();
        string key = DirectoryKeys.Match(version, "map_survive 0");
        var a = NodeOn(0, "a");
        var c = NodeOn(2, "c");
        var match = Grains.GetGrain<IMatchGrain>(key);

        var answers = await Task.WhenAll(match.Find(a, "quick map_survive 0", 4), match.Find(c, "quick map_survive 0", 4));
        Assert.Single(answers, x => x.Join == null);
        var sent = answers.Single(x => x.Join != null).Join!;
        var creator = answers[0].Join == null ? a : c;
        Assert.Equal(creator, sent.Node);
        Assert.Equal("quick map_survive 0", sent.Room.Name);

        // Once the room is listed, askers fill it up to its limit; the fifth gets a room of its own.
        var lobby = Grains.GetGrain<ILobbyGrain>(version);
        await lobby.Publish(creator, [Room("quick map_survive 0", members: 2)]);
        Assert.NotNull((await match.Find(a, "p3", 4)).Join);
        Assert.NotNull((await match.Find(a, "p4", 4)).Join);
        Assert.Null((await match.Find(a, "p5", 4)).Join);

        // Another sector is another queue.
        Assert.Null((await Grains.GetGrain<IMatchGrain>(DirectoryKeys.Match(version, "map_survive 1")).Find(a, "other", 4)).Join);
    }
}
