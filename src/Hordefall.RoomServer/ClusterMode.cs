using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using Hordefall.RoomServer.Cluster;

namespace Hordefall.RoomServer;

/// <summary>What the command line says about the cluster a node joins.</summary>
internal sealed class ClusterArguments
{
    public string? Name;
    public string? Redis;
    public int SiloPort;
    public IPAddress? Advertise;

    public static bool IsHostPort(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return false;
        int colon = s.LastIndexOf(':');
        return colon > 0 && int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p > 0 && p < 65536;
    }
}

/// <summary>
/// The room server as a node of a cluster. The only code that touches the cluster's assembly (and
/// through it Orleans and Redis): a server started without --cluster never runs it, so those
/// assemblies are never loaded in the single server or the game's embedded one.
/// </summary>
internal static class ClusterMode
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(RoomServerOptions options, ClusterArguments args)
    {
        var advertise = args.Advertise ?? (IPAddress.TryParse(options.Bind, out var bind) && !bind.Equals(IPAddress.Any) ? bind : IPAddress.Loopback);
        var nodeOptions = new ClusterNodeOptions
        {
            ClusterName = args.Name!,
            Redis = args.Redis!,
            SiloPort = args.SiloPort,
            Advertise = advertise,
            GamePort = options.Port,
        };
        void Line(string s) => Console.Error.WriteLine(s);
        ClusterNode node;
        try
        {
            node = ClusterNode.StartAsync(nodeOptions, Line).GetAwaiter().GetResult();
        }
        catch (ClusterUnavailableException e)
        {
            Line($"room server: {e.Message}; the node of cluster \"{args.Name}\" cannot start.");
            return 1;
        }
        try
        {
            options.Directory = new ClusterDirectory(node);
            using var server = new RoomServer(options);
            if (!server.Start()) return 1;
            Console.WriteLine($"Hordefall room server on {options.Bind}:{server.Port}, node {node.Address} of cluster \"{args.Name}\" (silo port {args.SiloPort}). Ctrl+C stops it.");
            Program.WaitForStop();
            server.Stop();
        }
        finally
        {
            // Leaving the cluster cleanly needs Redis; without it the silo's shutdown would wait on its retries.
            if (!node.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10))) Line("room server: the node did not leave its cluster within 10 s; stopping anyway.");
        }
        return 0;
    }
}

/// <summary>The server's view of the cluster's directory, on the node's grains.</summary>
internal sealed class ClusterDirectory : IRoomDirectory
{
    readonly ClusterNode node;

    public ClusterDirectory(ClusterNode node) => this.node = node;

    public string Address => node.Address;

    public bool Available => node.Available;

    static RoomEntry Entry(DirectoryRoom r) => new(r.Name, r.Members, r.MaxPlayers, r.Open, r.Visible, "", r.LobbyProperties);

    static DirectoryRoom Room(RoomEntry e) => new(e.Name, e.Members, e.MaxPlayers, e.Open, e.Visible, e.LobbyProperties);

    public async Task<DirectoryClaim> Claim(string gameVersion, DirectoryRoom room)
    {
        var a = await node.Claim(gameVersion, Entry(room)).ConfigureAwait(false);
        return new DirectoryClaim(a.Granted, a.Holder?.Address);
    }

    public void Release(string gameVersion, string name)
    {
        if (!node.Available) return;
        _ = node.Release(gameVersion, name).ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public async Task<string?> Locate(string gameVersion, string name) => (await node.Locate(gameVersion, name).ConfigureAwait(false))?.Node.Address;

    public void Publish(string gameVersion, IReadOnlyList<DirectoryRoom> rooms) => node.SetRooms(gameVersion, rooms.Select(Entry).ToArray());

    public async Task<DirectoryList?> List(string gameVersion, long knownVersion)
    {
        var s = await node.List(gameVersion, knownVersion).ConfigureAwait(false);
        return s == null ? null : new DirectoryList(s.Version, s.Rooms.Select(r => new DirectoryListed(Room(r.Room), r.Node.Address)).ToArray());
    }

    public async Task<DirectoryListed?> PickOpen(string gameVersion)
    {
        var r = await node.PickOpen(gameVersion).ConfigureAwait(false);
        return r == null ? null : new DirectoryListed(Room(r.Room), r.Node.Address);
    }
}
