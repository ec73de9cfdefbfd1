using System.Diagnostics;
using Hordefall.RoomServer.Cluster;

namespace Hordefall.RoomServer.Cluster.Tests;

/// <summary>Runs last in its own cluster: it kills a silo.</summary>
public sealed class SiloDeathTests : IAsyncLifetime
{
    readonly ThreeSilos silos = new();

    public Task InitializeAsync() => silos.InitializeAsync();

    public Task DisposeAsync() => silos.DisposeAsync();

    [Fact]
    public async Task A_killed_node_s_rooms_leave_the_lobby_and_its_names_are_free_again()
    {
        var version = "death-" + Guid.NewGuid().ToString("N");
        var grains = silos.Cluster.Client;
        var nodes = Enumerable.Range(0, 3).Select(i => new NodeInfo("node" + i, "127.0.0.1:" + (7000 + i), silos.Cluster.Silos[i].SiloAddress.ToParsableString())).ToArray();
        var lobby = grains.GetGrain<ILobbyGrain>(version);
        for (int i = 0; i < 3; i++)
        {
            var room = new RoomEntry("r" + i, 1, 4, true, true, "", []);
            await lobby.Publish(nodes[i], [room]);
            Assert.True((await grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(version, room.Name)).Claim(nodes[i], room)).Granted);
        }
        Assert.Equal(3, (await lobby.List(0))!.Rooms.Length);

        await silos.Cluster.KillSiloAsync(silos.Cluster.Silos[2]);

        // Membership votes the silo out within its probe timeouts (a few seconds here); the bound only ends a broken run.
        var watch = Stopwatch.StartNew();
        string[] names = [];
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                // What the live nodes do every few seconds: a grain that lived on the killed silo comes back empty and fills again.
                for (int i = 0; i < 2; i++)
                {
                    var room = new RoomEntry("r" + i, 1, 4, true, true, "", []);
                    await lobby.Publish(nodes[i], [room]);
                    await grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(version, room.Name)).Update(nodes[i], room);
                }
                names = (await lobby.List(0))!.Rooms.Select(r => r.Room.Name).Order().ToArray();
                if (names.Length == 2) break;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The grain lived on the killed silo: calls fail until it is voted out and the grain starts elsewhere.
            }
            await Task.Delay(200);
        }
        Assert.Equal(["r0", "r1"], names);

        // The dead node's room name goes to whoever claims it next; the others' stay theirs.
        var r2 = grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(version, "r2"));
        Assert.Null(await r2.Locate());
        Assert.True((await r2.Claim(nodes[0], new RoomEntry("r2", 1, 4, true, true, "", []))).Granted);
        Assert.Equal(nodes[1], (await grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(version, "r1")).Locate())!.Node);
    }
}
