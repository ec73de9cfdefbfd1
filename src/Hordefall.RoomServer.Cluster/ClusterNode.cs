using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using StackExchange.Redis;

namespace Hordefall.RoomServer.Cluster;

/// <summary>How a room server joins its cluster.</summary>
public sealed class ClusterNodeOptions
{
    /// <summary>The cluster's name: nodes of one name (and one Redis) are one service.</summary>
    public string ClusterName { get; set; } = "hordefall";

    /// <summary>"host:port" of the Redis that holds the membership.</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>Port of the silo (node-to-node traffic of the directory, never the game's).</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The address other nodes and the players reach this one at.</summary>
    public IPAddress Advertise { get; set; } = IPAddress.Loopback;

    /// <summary>The game port players connect to (the relay's).</summary>
    public int GamePort { get; set; }

    /// <summary>How long a silo may miss its probes before the others vote it out.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Probes missed in a row that count as a failure.</summary>
    public int MissedProbesLimit { get; set; } = 3;

    /// <summary>How often the node tells the lobby its rooms (the lobby forgets a node silent for <see cref="DirectoryOptions.NodeTimeout"/>).</summary>
    public TimeSpan PublishInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How often the node checks that Redis answers.</summary>
    public TimeSpan RedisCheckInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A node silent for this long leaves the lobby even before membership declares it dead.</summary>
    public TimeSpan NodeTimeout { get; set; } = TimeSpan.FromSeconds(15);
}

/// <summary>Redis does not answer (at start: the node cannot join its cluster).</summary>
public sealed class ClusterUnavailableException : Exception
{
    public ClusterUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// This room server's place in the cluster: the silo that hosts its share of the directory's grains,
/// the rooms it publishes, and a watch on Redis. When Redis goes away the node keeps its silo (the
/// relay of its rooms never needed it) but reports the directory unavailable, so no new rooms are
/// made; when the silo itself is lost it starts a new one once Redis answers again.
/// </summary>
public sealed class ClusterNode : IAsyncDisposable
{
    readonly ClusterNodeOptions options;
    readonly Action<string> log;
    readonly ConcurrentDictionary<string, RoomEntry[]> published = new(StringComparer.Ordinal);
    readonly SemaphoreSlim wake = new(0);
    readonly CancellationTokenSource stop = new();
    IHost? host;
    IGrainFactory? grains;
    ConnectionMultiplexer? redis;
    Task? loop;
    volatile bool redisUp = true;
    volatile bool siloLost;
    volatile bool siloUp;
    volatile bool refreshDue;
    SiloAddress? siloAddress;
    MembershipEntry? ownRow;
    int rowMissing;
    DateTime nextRejoin = DateTime.MinValue;

    ClusterNode(ClusterNodeOptions options, Action<string> log)
    {
        this.options = options;
        this.log = log;
        Address = string.Create(CultureInfo.InvariantCulture, $"{options.Advertise}:{options.GamePort}");
        Node = new NodeInfo(string.Create(CultureInfo.InvariantCulture, $"{options.Advertise}:{options.SiloPort}"), Address, "");
    }

    /// <summary>This node as the directory knows it.</summary>
    public NodeInfo Node { get; private set; }

    /// <summary>"host:port" players connect to.</summary>
    public string Address { get; }

    /// <summary>The directory answers: Redis is reachable and the silo is a member.</summary>
    public bool Available => redisUp && siloUp && !siloLost;

    /// <summary>Times the node started a new silo after losing its place in the cluster.</summary>
    public int Rejoins { get; private set; }

    /// <summary>Times the node found that the membership table had lost it (a Redis restarted empty).</summary>
    public int Reinstated { get; private set; }

    /// <summary>Checks Redis, starts the silo and joins the cluster. Throws <see cref="ClusterUnavailableException"/> when Redis does not answer.</summary>
    public static async Task<ClusterNode> StartAsync(ClusterNodeOptions options, Action<string> log, CancellationToken cancel = default)
    {
        var node = new ClusterNode(options, log);
        try
        {
            node.redis = await ConnectRedis(options.Redis, abortOnFail: true).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or ArgumentException or TimeoutException)
        {
            throw new ClusterUnavailableException($"cannot reach Redis at {options.Redis} ({e.GetType().Name})", e);
        }
        try
        {
            await node.StartSilo(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await node.DisposeAsync().ConfigureAwait(false);
            throw new ClusterUnavailableException($"cannot join cluster \"{options.ClusterName}\": {e.Message}", e);
        }
        node.loop = Task.Run(node.Run, CancellationToken.None);
        return node;
    }

    static async Task<ConnectionMultiplexer> ConnectRedis(string address, bool abortOnFail)
    {
        var config = ConfigurationOptions.Parse(address);
        config.AbortOnConnectFail = abortOnFail;
        config.ConnectTimeout = 3000;
        config.ConnectRetry = abortOnFail ? 1 : 3;
        var m = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        await m.GetDatabase().PingAsync().ConfigureAwait(false);
        return m;
    }

    async Task StartSilo(CancellationToken cancel)
    {
        var builder = new HostApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LineLoggerProvider(log));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.Configure<DirectoryOptions>(o => o.NodeTimeout = options.NodeTimeout);
        builder.Services.AddSingleton<IFatalErrorHandler>(new LostSilo(this));
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(o =>
            {
                var config = ConfigurationOptions.Parse(options.Redis);
                config.AbortOnConnectFail = false;
                o.ConfigurationOptions = config;
            });
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterName;
                o.ServiceId = "hordefall-rooms";
            });
            silo.ConfigureEndpoints(options.Advertise, options.SiloPort, 0, listenOnAnyHostAddress: false);
            silo.Configure<ClusterMembershipOptions>(o => ClusterTiming.Apply(o, options.ProbeTimeout, options.MissedProbesLimit));
        });
        var h = builder.Build();
        try
        {
            await h.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await Discard(h).ConfigureAwait(false);
            throw;
        }
        host = h;
        grains = h.Services.GetRequiredService<IGrainFactory>();
        siloAddress = h.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        Node = Node with { Silo = siloAddress.ToParsableString() };
        rowMissing = 0;
        ownRow = null;
        siloLost = false;
        siloUp = true;
    }

    /// <summary>Stops a silo that is being given up; its shutdown may not reach the membership, so it is bounded.</summary>
    static async Task Discard(IHost h)
    {
        // A silo whose row is gone retries its last status update without end: give it a few seconds, then leave it.
        try { await h.StopAsync(TimeSpan.FromSeconds(5)).WaitAsync(TimeSpan.FromSeconds(6)).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        try
        {
            if (h is IAsyncDisposable a) await a.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            else h.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Publishes the rooms, watches Redis, and starts a new silo when the old one is lost.</summary>
    async Task Run()
    {
        var lastPublish = DateTime.MinValue;
        var lastCheck = DateTime.MinValue;
        while (!stop.IsCancellationRequested)
        {
            try { await wake.WaitAsync(TimeSpan.FromMilliseconds(200), stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            try
            {
                if (DateTime.UtcNow - lastCheck >= options.RedisCheckInterval)
                {
                    lastCheck = DateTime.UtcNow;
                    await CheckRedis().ConfigureAwait(false);
                }
                if (siloLost && redisUp && DateTime.UtcNow >= nextRejoin) await Rejoin().ConfigureAwait(false);
                if (!Available) continue;
                bool due = refreshDue || DateTime.UtcNow - lastPublish >= options.PublishInterval;
                if (due || dirty)
                {
                    dirty = false;
                    refreshDue = false;
                    lastPublish = DateTime.UtcNow;
                    await PublishAll(refreshRooms: due).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Say($"directory call failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    volatile bool dirty;

    async Task CheckRedis()
    {
        bool up;
        try
        {
            redis ??= await ConnectRedis(options.Redis, abortOnFail: false).ConfigureAwait(false);
            await redis.GetDatabase().PingAsync().WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            up = true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            up = false;
        }
        if (up != redisUp)
        {
            redisUp = up;
            Say(up ? $"Redis at {options.Redis} answers again: new rooms are taken again."
                   : $"lost Redis at {options.Redis}: the rooms on this node go on, new rooms are refused until it is back.");
            if (up) dirty = true;
        }
        if (up && siloUp && !siloLost) await CheckMembership().ConfigureAwait(false);
    }

    /// <summary>
    /// A Redis that came back without its data (restarted empty, or flushed) no longer knows this
    /// silo, and the silo would retry its row forever. The node then joins again with a new silo,
    /// which takes its place in the new table as a fresh start does (the silos' own views of the
    /// cluster are from before and cannot take the new table's versions), and publishes its rooms
    /// to the new directory. The old row is written back first so that the old silo can leave
    /// cleanly rather than retry its last status update without end.
    /// </summary>
    async Task CheckMembership()
    {
        var table = host?.Services.GetService<IMembershipTable>();
        var me = siloAddress;
        if (table == null || me == null) return;
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        MembershipEntry? row;
        try
        {
            var data = await table.ReadRowAsync(me, bound.Token).WaitAsync(bound.Token).ConfigureAwait(false);
            row = data.Members.Select(m => m.Item1).FirstOrDefault(m => m.SiloAddress.Equals(me));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Redis answered its ping, so the table itself is unreadable (its version row gone with the data).
            row = null;
        }
        if (row != null)
        {
            rowMissing = 0;
            if (row.Status == SiloStatus.Active) ownRow = row;
            return;
        }
        // Twice in a row, so a read that crossed the silo's own write of its row counts for nothing.
        if (++rowMissing < 2 || ownRow == null) return;
        Say($"Redis at {options.Redis} no longer holds this node in cluster \"{options.ClusterName}\" (restarted without its data?).");
        await Reinstate(table, ownRow, bound.Token).ConfigureAwait(false);
        Reinstated++;
        siloLost = true;
        siloUp = false;
    }

    /// <summary>Writes this silo's row into the table again, creating the table if it is gone; false when it could not.</summary>
    static async Task<bool> Reinstate(IMembershipTable table, MembershipEntry mine, CancellationToken cancel)
    {
        try
        {
            await table.InitializeMembershipTableAsync(true, cancel).WaitAsync(cancel).ConfigureAwait(false);
            var all = await table.ReadAllAsync(cancel).WaitAsync(cancel).ConfigureAwait(false);
            if (all.Members.Any(m => m.Item1.SiloAddress.Equals(mine.SiloAddress))) return true;
            var entry = new MembershipEntry
            {
                SiloAddress = mine.SiloAddress,
                Status = SiloStatus.Active,
                ProxyPort = mine.ProxyPort,
                HostName = mine.HostName,
                SiloName = mine.SiloName,
                RoleName = mine.RoleName,
                UpdateZone = mine.UpdateZone,
                FaultZone = mine.FaultZone,
                StartTime = mine.StartTime,
                IAmAliveTime = DateTime.UtcNow,
                SuspectTimes = [],
            };
            return await table.InsertRowAsync(entry, all.Version.Next(), cancel).WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    async Task Rejoin()
    {
        Say("the silo lost its place in the cluster; joining again.");
        siloUp = false;
        var old = host;
        host = null;
        grains = null;
        siloAddress = null;
        if (old != null) await Discard(old).ConfigureAwait(false);
        try
        {
            await StartSilo(stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Still lost: try again a little later rather than at every turn of the loop.
            nextRejoin = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            Say($"could not join cluster \"{options.ClusterName}\" again ({e.GetType().Name}: {e.Message}); retrying.");
            return;
        }
        Rejoins++;
        // Every room again, to the lobby and to the room records: the directory the node lost them with may be gone.
        refreshDue = true;
        dirty = true;
        Say($"joined cluster \"{options.ClusterName}\" again as {Node.Silo}; its rooms are published again.");
    }

    async Task PublishAll(bool refreshRooms)
    {
        var g = grains;
        if (g == null) return;
        foreach (var (version, rooms) in published)
        {
            await g.GetGrain<ILobbyGrain>(version).Publish(Node, rooms).ConfigureAwait(false);
            if (!refreshRooms) continue;
            // Room records live in memory on some silo: a silo lost takes its share, and this brings them back.
            foreach (var r in rooms) await g.GetGrain<IRoomGrain>(DirectoryKeys.Room(version, r.Name)).Update(Node, r).ConfigureAwait(false);
        }
        foreach (var (version, rooms) in published)
            if (rooms.Length == 0) published.TryRemove(new KeyValuePair<string, RoomEntry[]>(version, rooms));
    }

    IGrainFactory Grains => grains ?? throw new ClusterUnavailableException("the node is not in its cluster right now");

    /// <summary>This node's rooms of a game version, published soon and then every few seconds.</summary>
    public void SetRooms(string gameVersion, RoomEntry[] rooms)
    {
        published[gameVersion] = rooms;
        dirty = true;
        wake.Release();
    }

    public Task<ClaimAnswer> Claim(string gameVersion, RoomEntry room) => Grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(gameVersion, room.Name)).Claim(Node, room);

    public Task Release(string gameVersion, string name) => Grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(gameVersion, name)).Release(Node.Id);

    public Task<RoomLocation?> Locate(string gameVersion, string name) => Grains.GetGrain<IRoomGrain>(DirectoryKeys.Room(gameVersion, name)).Locate();

    readonly ConcurrentDictionary<string, LobbyView> lobbies = new(StringComparer.Ordinal);

    /// <summary>The lobby's list, or null when it is still the one of <paramref name="knownVersion"/> (see <see cref="LobbyView"/>).</summary>
    public async Task<LobbySnapshot?> List(string gameVersion, long knownVersion)
    {
        var g = Grains;
        var view = lobbies.GetOrAdd(gameVersion, _ => new LobbyView());
        // While rooms are carried the whole list is asked for each time, so it changes when they go.
        var snapshot = await g.GetGrain<ILobbyGrain>(gameVersion).List(view.Carrying ? 0 : knownVersion).ConfigureAwait(false);
        if (snapshot == null) return null;
        // A lobby that lacks this node's rooms started again elsewhere (its silo was lost): tell it now, not at the next round.
        if (published.TryGetValue(gameVersion, out var mine) &&
            mine.Any(r => r.Listed && !snapshot.Rooms.Any(l => l.Node.Id == Node.Id && l.Room.Name == r.Name)))
        {
            dirty = true;
            wake.Release();
        }
        var membership = host?.Services.GetService<IClusterMembershipService>();
        return view.Take(snapshot, n => membership == null || Liveness.Alive(membership, n), DateTime.UtcNow, options.PublishInterval * 2 + TimeSpan.FromSeconds(1));
    }

    public Task<RoomLocation?> PickOpen(string gameVersion) => Grains.GetGrain<ILobbyGrain>(gameVersion).PickOpen("");

    void Say(string text) => log("room server: cluster: " + text);

    /// <summary>Leaves the lobby at once and the cluster cleanly.</summary>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        if (loop != null) { try { await loop.ConfigureAwait(false); } catch (OperationCanceledException) { } }
        var g = grains;
        if (g != null && Available)
        {
            foreach (var version in published.Keys)
            {
                try { await g.GetGrain<ILobbyGrain>(version).Forget(Node.Id).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
            }
        }
        if (host != null)
        {
            try { await host.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); } catch (Exception e) when (e is not OutOfMemoryException) { }
            host.Dispose();
            host = null;
        }
        redis?.Dispose();
        stop.Dispose();
    }

    /// <summary>The silo's fatal errors (declared dead by the others, say): the node starts a new silo instead of the process ending.</summary>
    sealed class LostSilo : IFatalErrorHandler
    {
        readonly ClusterNode node;
        public LostSilo(ClusterNode node) => this.node = node;
        public bool IsUnexpected(Exception exception) => true;

        public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null)
        {
            node.Say($"the silo failed ({context}: {exception?.Message})");
            node.siloLost = true;
            node.siloUp = false;
            node.wake.Release();
        }
    }
}

/// <summary>The membership's failure detection: a dead silo is voted out in well under 30 s.</summary>
public static class ClusterTiming
{
    public static void Apply(ClusterMembershipOptions o, TimeSpan probeTimeout, int missedProbes)
    {
        o.ProbeTimeout = probeTimeout;
        o.NumMissedProbesLimit = missedProbes;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(20);
        o.NumVotesForDeathDeclaration = 1;
    }
}

/// <summary>The silo's warnings and errors as the room server's lines, each text at most once a minute.</summary>
internal sealed class LineLoggerProvider : ILoggerProvider
{
    readonly Action<string> write;
    readonly ConcurrentDictionary<string, DateTime> last = new(StringComparer.Ordinal);

    public LineLoggerProvider(Action<string> write) => this.write = write;

    public ILogger CreateLogger(string categoryName) => new Line(this, categoryName);

    public void Dispose() { }

    sealed class Line : ILogger
    {
        readonly LineLoggerProvider owner;
        readonly string category;

        public Line(LineLoggerProvider owner, string category)
        {
            this.owner = owner;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string key = category + "#" + eventId.Id.ToString(CultureInfo.InvariantCulture);
            var now = DateTime.UtcNow;
            if (owner.last.Count > 1000) owner.last.Clear();
            if (owner.last.TryGetValue(key, out var seen) && now - seen < TimeSpan.FromMinutes(1)) return;
            owner.last[key] = now;
            var text = formatter(state, exception);
            if (text.Contains("ServerGC", StringComparison.Ordinal)) return; // a tuning note, not a fault
            int cut = text.IndexOf('\n');
            if (cut > 0) text = text[..cut];
            string shortCategory = category[(category.LastIndexOf('.') + 1)..];
            owner.write($"room server: cluster: {logLevel.ToString().ToLowerInvariant()} ({shortCategory}): {text}");
        }
    }
}

/// <summary>
/// What a node last heard from one version's lobby. A lobby that started again elsewhere (its silo
/// lost) begins empty and fills as the nodes publish to it: for a few publish rounds the rooms of
/// the last list whose nodes are still members and have not published to the new lobby yet are
/// kept in, so the players' room list never empties meanwhile.
/// </summary>
internal sealed class LobbyView
{
    Guid epoch;
    RoomLocation[] rooms = [];
    RoomLocation[] carried = [];
    DateTime carryUntil;

    /// <summary>Rooms of the last lobby are being kept in.</summary>
    public bool Carrying
    {
        get { lock (this) return carried.Length > 0; }
    }

    /// <summary>The list to hand out for the lobby's answer.</summary>
    public LobbySnapshot Take(LobbySnapshot snapshot, Func<NodeInfo, bool> alive, DateTime now, TimeSpan carryFor)
    {
        lock (this)
        {
            if (epoch != Guid.Empty && epoch != snapshot.Epoch && rooms.Length > 0)
            {
                carried = rooms;
                carryUntil = now + carryFor;
            }
            epoch = snapshot.Epoch;
            rooms = snapshot.Rooms;
            if (carried.Length == 0) return snapshot;
            var present = snapshot.Rooms.Select(r => r.Node.Id).ToHashSet(StringComparer.Ordinal);
            var kept = carried.Where(r => !present.Contains(r.Node.Id) && alive(r.Node)).ToArray();
            // Versions of their own (the lobby's never go below 1): the list differs from the lobby's of that number.
            if (now >= carryUntil || kept.Length == 0)
            {
                carried = [];
                return snapshot with { Version = -snapshot.Version };
            }
            return snapshot with { Version = -snapshot.Version, Rooms = [.. snapshot.Rooms, .. kept] };
        }
    }
}
