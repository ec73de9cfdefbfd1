using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Hordefall.Engine.Net;
using Hordefall.RoomServer;

namespace Hordefall.Bench;

/// <summary>
/// Three room server nodes of one cluster (a Redis of its own on loopback) with 100 rooms of 4
/// players: the directory's latency to create a room, to list the lobby and to join a room from a
/// random node (a redirect when the room is on another one), each node's CPU and memory, and the
/// relay's latency inside the rooms against a single-process server with the same rooms, run in the
/// same process one after the other.
/// </summary>
public sealed class ClusterBench : IBenchmark
{
    public string Name => "cluster";

    const int Rooms = 100, PerRoom = 4, Nodes = 3;
    const string Version = "bench";

    public void Run(string[] args)
    {
        var redisServer = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Hordefall.RoomServer.dll");
        if (redisServer == null || !File.Exists(Path.Combine(AppContext.BaseDirectory, "Hordefall.RoomServer.Cluster.dll")))
        {
            Console.WriteLine("skipped: needs redis-server on the PATH and the room server's cluster assembly beside the benchmark");
            return;
        }
        var children = new List<Process>();
        try
        {
            int redisPort = FreePort(SocketType.Stream);
            children.Add(Spawn(redisServer, "--port", Text(redisPort), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"));
            Thread.Sleep(300);
            var ports = new int[Nodes];
            var nodes = new Process[Nodes];
            for (int i = 0; i < Nodes; i++)
            {
                ports[i] = FreePort(SocketType.Dgram);
                nodes[i] = Spawn("dotnet", serverDll, "--quiet", "--port", Text(ports[i]), "--cluster", "bench" + Text(Environment.ProcessId),
                    "--redis", "127.0.0.1:" + Text(redisPort), "--silo-port", Text(FreePort(SocketType.Stream)));
                children.Add(nodes[i]);
            }
            var probes = Enumerable.Range(0, Nodes).Select(i => Connect(ports[i], "probe" + i)).ToList();
            if (probes.Any(p => p == null)) { Console.WriteLine("the nodes did not start"); return; }
            var cpu0 = nodes.Select(CpuSeconds).ToArray();
            var watch = Stopwatch.StartNew();

            // Create: one host per room, round the nodes.
            var create = new Distribution();
            var hosts = new List<Member>();
            for (int r = 0; r < Rooms; r++)
            {
                var host = Connect(ports[r % Nodes], "host" + Text(r))!;
                var t = Stopwatch.StartNew();
                host.Client.CreateRoom("room " + Text(r), new RoomOptions { MaxPlayers = PerRoom, CustomRoomProperties = new() { ["mapName"] = "map1", ["sectorID"] = r % 3 }, CustomRoomPropertiesForLobby = ["mapName", "sectorID"] });
                if (!Pump([host], () => host.Client.InRoom)) { Console.WriteLine($"room {r} was not created"); return; }
                create.Add(t.Elapsed.TotalMilliseconds);
                hosts.Add(host);
            }

            // List: from each node, until its lobby shows every room.
            var list = new Distribution();
            for (int i = 0; i < 30; i++)
            {
                var seer = probes[i % Nodes]!;
                seer.Lists = 0;
                var t = Stopwatch.StartNew();
                seer.Client.JoinLobby();
                if (!Pump([seer], () => seer.Lists > 0 && seer.Client.RoomList.Count == Rooms)) { Console.WriteLine("a lobby did not list every room"); return; }
                list.Add(t.Elapsed.TotalMilliseconds);
                seer.Client.LeaveRoom();
            }

            // Join: three players a room, each connected to a random node.
            var join = new Distribution();
            var rng = new Random(7);
            var members = new List<Member>(hosts);
            int redirected = 0;
            for (int r = 0; r < Rooms; r++)
                for (int k = 1; k < PerRoom; k++)
                {
                    var m = Connect(ports[rng.Next(Nodes)], $"p{r}-{k}")!;
                    var t = Stopwatch.StartNew();
                    m.Client.JoinRoom("room " + Text(r));
                    if (!Pump([m], () => m.Client.InRoom)) { Console.WriteLine($"a player did not get into room {r}"); return; }
                    join.Add(t.Elapsed.TotalMilliseconds);
                    redirected += m.Client.RedirectsFollowed;
                    members.Add(m);
                }
            double directorySeconds = watch.Elapsed.TotalSeconds;
            var cpu1 = nodes.Select(CpuSeconds).ToArray();

            Console.WriteLine($"{Nodes} nodes, {Rooms} rooms of {PerRoom}: {redirected} of {Rooms * (PerRoom - 1)} joins were sent to another node");
            Console.WriteLine($"directory, ms: create {create.Median:F2} median / {create.P99:F2} p99; list (every room, from any node) {list.Median:F2} / {list.P99:F2}; join {join.Median:F2} / {join.P99:F2}");
            var clusterRelay = Relay(members, seconds: 5);
            var cpu2 = nodes.Select(CpuSeconds).ToArray();
            for (int i = 0; i < Nodes; i++)
                Console.WriteLine($"node {i + 1}: CPU {(cpu1[i] - cpu0[i]) / directorySeconds * 100:F1}% of a core while rooms were made and joined, {(cpu2[i] - cpu1[i]) / 5 * 100:F1}% while relaying; memory {RssMiB(nodes[i]):F0} MiB");
            foreach (var m in members) m.Client.Dispose();
            foreach (var p in probes) p!.Client.Dispose();

            // The same rooms on one single-process server, in this process.
            using var single = new RoomServer.RoomServer(new RoomServerOptions { Port = 0 });
            single.Start();
            var singles = new List<Member>();
            for (int r = 0; r < Rooms; r++)
                for (int k = 0; k < PerRoom; k++)
                {
                    var m = Connect(single.Port, $"s{r}-{k}")!;
                    if (k == 0) m.Client.CreateRoom("room " + Text(r), new RoomOptions { MaxPlayers = PerRoom });
                    else m.Client.JoinRoom("room " + Text(r));
                    Pump([m], () => m.Client.InRoom);
                    singles.Add(m);
                }
            var singleRelay = Relay(singles, seconds: 5);
            foreach (var m in singles) m.Client.Dispose();
            Console.WriteLine($"relay latency, ms: cluster {clusterRelay.Median:F2} median / {clusterRelay.P99:F2} p99 ({clusterRelay.Count} calls); " +
                $"single server {singleRelay.Median:F2} / {singleRelay.P99:F2} ({singleRelay.Count}); ratio of medians {clusterRelay.Median / singleRelay.Median:F2}");
        }
        finally
        {
            foreach (var c in children)
            {
                try { if (!c.HasExited) c.Kill(); c.WaitForExit(5000); } catch (InvalidOperationException) { }
                c.Dispose();
            }
        }
    }

    sealed class Member : INetCallbacks
    {
        public Member(NetClient c) => Client = c;
        public NetClient Client { get; }
        public int Lists;
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Lists++;
    }

    /// <summary>Every member calls the others 20 times a second with its clock; the receivers take the difference.</summary>
    static Distribution Relay(List<Member> members, int seconds)
    {
        var d = new Distribution();
        void OnRpc(ReceivedRpc r)
        {
            if (r.Method == "Ping" && r.Args.Length == 1 && r.Args[0] is long sent) d.Add((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
        }
        foreach (var m in members) m.Client.RpcReceived += OnRpc;
        var watch = Stopwatch.StartNew();
        long next = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            long tick = (long)(watch.Elapsed.TotalSeconds * 20);
            foreach (var m in members)
            {
                if (tick >= next) m.Client.SendRpc(1, "Ping", RpcTarget.Others, Stopwatch.GetTimestamp());
                m.Client.Service();
            }
            if (tick >= next) next = tick + 1;
            Thread.Sleep(1);
        }
        foreach (var m in members) m.Client.RpcReceived -= OnRpc;
        return d;
    }

    static Member? Connect(int port, string nick)
    {
        var c = new NetClient(sceneBound: false, manualMode: true) { NickName = nick };
        var m = new Member(c);
        c.AddListener(m);
        if (!c.Connect("127.0.0.1", port, Version)) return null;
        var watch = Stopwatch.StartNew();
        while (!c.IsConnected)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) return null;
            c.Service();
            Thread.Sleep(1);
        }
        return m;
    }

    static bool Pump(IReadOnlyList<Member> members, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) return false;
            foreach (var m in members) m.Client.Service();
            Thread.Sleep(0);
        }
        return true;
    }

    static Process Spawn(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static int FreePort(SocketType type)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, type == SocketType.Stream ? ProtocolType.Tcp : ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>User and system CPU seconds of a process so far.</summary>
    static double CpuSeconds(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime.TotalSeconds;
    }

    static double RssMiB(Process p)
    {
        p.Refresh();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }
}
