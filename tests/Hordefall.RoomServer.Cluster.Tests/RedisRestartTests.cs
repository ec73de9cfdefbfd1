using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Hordefall.RoomServer.Cluster.Tests;

/// <summary>
/// Two nodes (in this process, each with its own silo) on a Redis of the test's own that is
/// restarted without its data: the nodes must get back into the membership, so that a node that
/// starts afterwards joins the same cluster and lists their rooms, rather than a cluster of its own.
/// </summary>
public sealed class RedisRestartTests : IAsyncLifetime
{
    readonly ITestOutputHelper output;
    readonly ConcurrentQueue<string> lines = new();
    readonly List<Child> redis = new();
    readonly List<ClusterNode> nodes = new();
    readonly string cluster = "restart-" + Guid.NewGuid().ToString("N")[..8];
    const string Version = "restart";
    int redisPort;

    public RedisRestartTests(ITestOutputHelper output) => this.output = output;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var n in nodes) await n.DisposeAsync();
        foreach (var r in redis) r.Dispose();
        foreach (var l in lines) output.WriteLine(l);
    }

    static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    Child StartRedis(string server)
    {
        var r = new Child("redis", server, ["--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]);
        redis.Add(r);
        Assert.True(r.WaitFor("Ready to accept connections", TimeSpan.FromSeconds(30)), r.Output);
        return r;
    }

    async Task<ClusterNode> StartNode(int n)
    {
        var node = await ClusterNode.StartAsync(new ClusterNodeOptions
        {
            ClusterName = cluster,
            Redis = "127.0.0.1:" + redisPort.ToString(CultureInfo.InvariantCulture),
            SiloPort = FreePort(),
            GamePort = 40000 + n,
            ProbeTimeout = TimeSpan.FromSeconds(1),
            MissedProbesLimit = 2,
            PublishInterval = TimeSpan.FromMilliseconds(500),
            RedisCheckInterval = TimeSpan.FromMilliseconds(250),
        }, l => lines.Enqueue($"node {n}: {l}"));
        nodes.Add(node);
        return node;
    }

    static RoomEntry Room(string name) => new(name, 1, 4, true, true, "map_survive 0", []);

    /// <summary>Polls until the condition holds; the bound only ends a broken run.</summary>
    static async Task Until(Func<Task<bool>> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                if (await condition()) return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The directory does not answer yet (Redis away, a grain moving): asked again.
            }
            await Task.Delay(100);
        }
        Assert.Fail("timed out waiting until " + what);
    }

    static async Task<string[]> Listed(ClusterNode node) =>
        (await node.List(Version, 0))?.Rooms.Select(r => r.Room.Name).Order(StringComparer.Ordinal).ToArray() ?? [];

    [SkippableFact]
    public async Task Nodes_get_back_into_a_Redis_restarted_empty_and_a_new_node_meets_their_rooms()
    {
        var server = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
        Skip.If(server == null, "redis-server is not installed here (.ci/run installs it with apt)");
        redisPort = FreePort();
        var first = StartRedis(server!);
        var a = await StartNode(1);
        var b = await StartNode(2);
        a.SetRooms(Version, [Room("on a")]);
        b.SetRooms(Version, [Room("on b")]);
        await Until(async () => (await Listed(a)).SequenceEqual(["on a", "on b"]), "the lobby lists both nodes' rooms");

        // Redis goes and comes back on its port with nothing in it.
        first.Kill();
        await Until(() => Task.FromResult(!a.Available && !b.Available), "the nodes see Redis gone");
        StartRedis(server!);
        await Until(() => Task.FromResult(a.Available && b.Available), "both nodes take rooms again");

        // A node started now joins the one cluster (a node left out of the new table would make
        // another): it lists the others' rooms and cannot take their names.
        var c = await StartNode(3);
        c.SetRooms(Version, [Room("on c")]);
        await Until(async () => (await Listed(c)).SequenceEqual(["on a", "on b", "on c"]), "the new node's lobby lists every room");
        Assert.False((await c.Claim(Version, Room("on a"))).Granted);
        Assert.True((await a.Claim(Version, Room("new on a"))).Granted);
        Assert.True(a.Reinstated > 0 && b.Reinstated > 0, "both nodes found the table without them");
    }
}
