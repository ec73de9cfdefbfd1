/*
 * Times a three-node room server cluster against a single server process, with the servers as
 * child processes and the players as clients inside this one. Run starts Redis, then the servers,
 * then goes through create, list, join and relay in that order, since later phases use the rooms
 * and members that earlier ones left connected. Clients are serviced by hand, so Connect, Pump and
 * Relay poll in loops and call Background for the rest in the static live list. Child collects a
 * process's output, in which WaitFor looks for the ready line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Hordefall.Engine.Net;
using Hordefall.RoomServer;

namespace Hordefall.Bench;

/// <summary>
/// Three room server nodes of one cluster (a Redis of its own on loopback) with 100 rooms of 4
/// players: the directory's latency to create a room, to list the lobby and to join a room from a
/// random node (a redirect when the room is on another one), each node's CPU and memory, and the
/// relay's latency inside the rooms against a single-process server with the same rooms, the two
/// relaying in turns of a second.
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
        // A child is added as soon as it has started, so an early return still stops it in the
        // finally block.
        var children = new List<Child>();
        try
        {
            int redisPort = FreePort(SocketType.Stream);
            var redis = new Child("redis", redisServer, "--port", Text(redisPort), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no");
            children.Add(redis);
            // The nodes are given this Redis's address when they start, so it has to accept
            // connections before they are launched.
            if (!redis.WaitFor("Ready to accept connections")) { Console.WriteLine("redis did not start:\n" + redis.Tail()); return; }
            var ports = new int[Nodes];
            var nodes = new Child[Nodes];
            for (int i = 0; i < Nodes; i++)
            {
                ports[i] = FreePort(SocketType.Dgram);
                // A node gets a UDP port for the players and a TCP port for its silo. The process
                // id in the cluster name keeps two benchmarks that run at once apart.
                nodes[i] = new Child("node " + Text(i + 1), "dotnet", serverDll, "--quiet", "--port", Text(ports[i]), "--cluster", "bench" + Text(Environment.ProcessId),
                    "--redis", "127.0.0.1:" + Text(redisPort), "--silo-port", Text(FreePort(SocketType.Stream)));
                children.Add(nodes[i]);
            }
            int singlePort = FreePort(SocketType.Dgram);
            var single = new Child("single server", "dotnet", serverDll, "--quiet", "--port", Text(singlePort));
            children.Add(single);
            foreach (var n in nodes.Append(single))
                if (!n.WaitFor(ReadyLine)) { Console.WriteLine($"{n.Name} did not start:\n{n.Tail()}"); return; }

            var probes = Enumerable.Range(0, Nodes).Select(i => Connect(ports[i], "probe" + i)).ToList();
            if (probes.Any(p => p == null)) { Console.WriteLine("a node took no connection"); return; }
            var cpu0 = nodes.Select(n => n.CpuSeconds()).ToArray();
            var watch = Stopwatch.StartNew();

            // Create: one host per room, round the nodes; for every fifth room also the time until
            // the lobbies of the two other nodes list it.
            foreach (var p in probes) p!.Client.JoinLobby();
            var create = new Distribution();
            var seen = new Distribution();
            var hosts = new List<Member>();
            for (int r = 0; r < Rooms; r++)
            {
                // Rooms go round the nodes: room 7 is made through node index 1. The host connects
                // before the clock starts, so the connection is not part of the creation time.
                var host = Connect(ports[r % Nodes], "host" + Text(r))!;
                string name = "room " + Text(r);
                var t = Stopwatch.StartNew();
                host.Client.CreateRoom(name, new RoomOptions { MaxPlayers = PerRoom, CustomRoomProperties = new() { ["mapName"] = "map1", ["sectorID"] = r % 3 }, CustomRoomPropertiesForLobby = ["mapName", "sectorID"] });
                if (!Pump([host], () => host.Client.InRoom)) { Console.WriteLine($"room {r} was not created"); return; }
                create.Add(t.Elapsed.TotalMilliseconds);
                hosts.Add(host);
                if (r % 5 != 0) continue;
                var others = probes.Where((_, i) => i != r % Nodes).Select(p => p!).ToList();
                if (!Pump([host, .. others], () => others.All(o => o.Client.RoomList.Any(x => x.Name == name)))) { Console.WriteLine($"room {r} did not reach the other lobbies"); return; }
                // The clock was not restarted, so this time includes the creation itself and not
                // just the spread to the other lobbies.
                seen.Add(t.Elapsed.TotalMilliseconds);
            }

            // List: a new player on a node joins its lobby, until it shows every room.
            var list = new Distribution();
            for (int i = 0; i < 30; i++)
            {
                var seer = Connect(ports[i % Nodes], "seer" + Text(i))!;
                var t = Stopwatch.StartNew();
                seer.Client.JoinLobby();
                if (!Pump([seer], () => seer.Client.RoomList.Count == Rooms)) { Console.WriteLine($"lobby {i} of node {i % Nodes + 1} did not list every room ({seer.Client.RoomList.Count} of {Rooms})"); return; }
                list.Add(t.Elapsed.TotalMilliseconds);
                // The client leaves the list before it is disposed, because Background would
                // otherwise go on servicing it.
                live.Remove(seer);
                seer.Client.Dispose();
            }

            // Join: three players a room, each connected to a random node.
            var join = new Distribution();
            var rng = new Random(7);
            // Starts with the hosts, who are already in their rooms, so the relay phase has four
            // members a room, 400 in all.
            var members = new List<Member>(hosts);
            int redirected = 0;
            for (int r = 0; r < Rooms; r++)
                for (int k = 1; k < PerRoom; k++)
                {
                    // With a node picked at random out of three and the room on one of them, about
                    // two joins in three should be redirected. The seed is fixed, so the picks
                    // repeat from run to run.
                    var m = Connect(ports[rng.Next(Nodes)], $"p{r}-{k}")!;
                    var t = Stopwatch.StartNew();
                    m.Client.JoinRoom("room " + Text(r));
                    if (!Pump([m], () => m.Client.InRoom)) { Console.WriteLine($"a player did not get into room {r}"); return; }
                    // The time runs until the client is inside the room, so it includes any
                    // redirect followed on the way.
                    join.Add(t.Elapsed.TotalMilliseconds);
                    redirected += m.Client.RedirectsFollowed;
                    members.Add(m);
                }
            double directorySeconds = watch.Elapsed.TotalSeconds;
            var cpu1 = nodes.Select(n => n.CpuSeconds()).ToArray();

            // The same rooms on the single-process server.
            var singles = new List<Member>();
            for (int r = 0; r < Rooms; r++)
                for (int k = 0; k < PerRoom; k++)
                {
                    var m = Connect(singlePort, $"s{r}-{k}");
                    if (m == null) { Console.WriteLine("the single server took no connection"); return; }
                    // The first member creates the room and is pumped until it is inside, so the
                    // room exists when the next three ask to join it.
                    if (k == 0) m.Client.CreateRoom("room " + Text(r), new RoomOptions { MaxPlayers = PerRoom });
                    else m.Client.JoinRoom("room " + Text(r));
                    if (!Pump([m], () => m.Client.InRoom)) { Console.WriteLine($"a player did not get into room {r} of the single server"); return; }
                    singles.Add(m);
                }

            // Relay: the cluster's rooms and the single server's in turns of a second, so both meet the same machine.
            var clusterRelay = new Distribution();
            var singleRelay = new Distribution();
            var relayCpu = new double[Nodes];
            double singleCpu = 0;
            for (int round = 0; round < RelayRounds; round++)
            {
                var before = nodes.Select(n => n.CpuSeconds()).ToArray();
                clusterRelay.AddRange(Relay(members, seconds: 1));
                // A node's CPU time is read around the cluster's own turn, so what it spends on
                // idle clients while the single server relays is left out.
                for (int i = 0; i < Nodes; i++) relayCpu[i] += nodes[i].CpuSeconds() - before[i];
                double s0 = single.CpuSeconds();
                singleRelay.AddRange(Relay(singles, seconds: 1));
                singleCpu += single.CpuSeconds() - s0;
            }

            Console.WriteLine($"{Nodes} nodes, {Rooms} rooms of {PerRoom}: {redirected} of {Rooms * (PerRoom - 1)} joins were sent to another node");
            Console.WriteLine($"directory, ms: create {create.Median:F2} median / {create.P99:F2} p99; a new room in the other nodes' lobbies {seen.Median:F2} / {seen.P99:F2}; " +
                $"a new player's lobby lists every room {list.Median:F2} / {list.P99:F2}; join {join.Median:F2} / {join.P99:F2}");
            var nodeFigures = new JsonArray();
            for (int i = 0; i < Nodes; i++)
            {
                // CPU seconds over wall seconds, as a percentage of one core: 3 s of CPU in a
                // directory phase of 20 s are 15%. The relay sum covers five turns of one second,
                // so 0.5 s are 10%.
                double dirCpu = (cpu1[i] - cpu0[i]) / directorySeconds * 100, relay = relayCpu[i] / RelayRounds * 100, rss = nodes[i].RssMiB();
                Console.WriteLine($"node {i + 1}: CPU {dirCpu:F1}% of a core while rooms were made and joined, {relay:F1}% while relaying; memory {rss:F0} MiB");
                nodeFigures.Add(new JsonObject { ["cpuDirectoryPercent"] = BenchJson.Round(dirCpu, 1), ["cpuRelayPercent"] = BenchJson.Round(relay, 1), ["memoryMiB"] = BenchJson.Round(rss, 0) });
            }
            double singleRss = single.RssMiB();
            Console.WriteLine($"single server: CPU {singleCpu / RelayRounds * 100:F1}% of a core while relaying {Rooms} rooms; memory {singleRss:F0} MiB");
            Console.WriteLine($"relay latency, ms: cluster {clusterRelay.Median:F2} median / {clusterRelay.P99:F2} p99 ({clusterRelay.Count} calls); " +
                $"single server {singleRelay.Median:F2} / {singleRelay.P99:F2} ({singleRelay.Count}); ratio of medians {clusterRelay.Median / singleRelay.Median:F2}");
            BenchJson.Set("redirectedJoins", redirected);
            BenchJson.Set("directoryMs", new JsonObject
            {
                ["create"] = Figures(create),
                ["listedElsewhere"] = Figures(seen),
                ["list"] = Figures(list),
                ["join"] = Figures(join),
            });
            BenchJson.Set("nodes", nodeFigures);
            BenchJson.Set("singleServer", new JsonObject { ["cpuRelayPercent"] = BenchJson.Round(singleCpu / RelayRounds * 100, 1), ["memoryMiB"] = BenchJson.Round(singleRss, 0) });
            BenchJson.Set("relayMs", new JsonObject
            {
                ["cluster"] = Figures(clusterRelay),
                ["single"] = Figures(singleRelay),
                ["ratioOfMedians"] = BenchJson.Round(clusterRelay.Median / singleRelay.Median),
            });
        }
        finally
        {
            // The clients go before the servers they talk to. The list is static, so it is cleared
            // lest a later run service disposed clients.
            foreach (var m in live) m.Client.Dispose();
            live.Clear();
            foreach (var c in children) c.Dispose();
        }
    }

    /// <summary>
    /// Turns per side, each asked to last one second, so the count doubles as the seconds by which
    /// the relay's CPU time is divided.
    /// </summary>
    const int RelayRounds = 5;

    /// <summary>What a room server prints once it takes players.</summary>
    const string ReadyLine = "Ctrl+C stops it.";

    static JsonObject Figures(Distribution d) => new() { ["median"] = BenchJson.Round(d.Median), ["p99"] = BenchJson.Round(d.P99), ["count"] = d.Count };

    /// <summary>
    /// Pairs a client with the listener that Connect registers for it. The class implements no
    /// callback itself, so it relies on what the interface supplies by default.
    /// </summary>
    sealed class Member : INetCallbacks
    {
        public Member(NetClient c) => Client = c;
        public NetClient Client { get; }
    }

    /// <summary>Every member calls the others 20 times a second with its clock; the receivers take the difference.</summary>
    static Distribution Relay(List<Member> members, int seconds)
    {
        var d = new Distribution();
        void OnRpc(ReceivedRpc r)
        {
            // Sender and receiver share this process and so the same clock, which makes the plain
            // difference a latency; it includes the wait until the receiver is next serviced.
            // Other calls are ignored.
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
                // The sender is left out, so in a full room of four one call gives up to three
                // samples.
                if (tick >= next) m.Client.SendRpc(1, "Ping", RpcTarget.Others, Stopwatch.GetTimestamp());
                m.Client.Service();
            }
            // Missed ticks are dropped, not caught up: if next is 3 and the loop comes round at
            // 0.27 s, tick is 5, one call goes out per member and next becomes 6.
            if (tick >= next) next = tick + 1;
            Background();
            Thread.Sleep(1);
        }
        // With the handler gone, calls that arrive after the turn go unrecorded when Background
        // services these clients.
        foreach (var m in members) m.Client.RpcReceived -= OnRpc;
        return d;
    }

    /// <summary>
    /// Gives null when the attempt fails at once or is not through within 60 s. A member enters the
    /// live list once connected, and from there Run's finally block disposes it.
    /// </summary>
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
            Background();
            Thread.Sleep(1);
        }
        live.Add(m);
        return m;
    }

    /// <summary>Every client still connected, serviced now and then so that none times out while others are measured.</summary>
    static readonly List<Member> live = new();
    static readonly Stopwatch sinceBackground = Stopwatch.StartNew();

    static void Background()
    {
        // Servicing hundreds of clients at each poll would weigh on the timings, so the full round
        // is made at most once in 200 ms.
        if (sinceBackground.ElapsedMilliseconds < 200) return;
        foreach (var m in live) m.Client.Service();
        sinceBackground.Restart();
    }

    /// <summary>Services the measured clients until the condition holds (false after 30 s).</summary>
    static bool Pump(IReadOnlyList<Member> members, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) return false;
            foreach (var m in members) m.Client.Service();
            Background();
            // Sleep(0) gives up the time slice without a set wait, so a short latency is not
            // stretched to a millisecond or more as Sleep(1) would do.
            Thread.Sleep(0);
        }
        return true;
    }

    static int FreePort(SocketType type)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, type == SocketType.Stream ? ProtocolType.Tcp : ProtocolType.Udp);
        // Port 0 lets the system pick a free one. TCP and UDP ports are separate, hence the type;
        // the socket closes on return so that a child can bind the port.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A process of the benchmark and the last lines it printed.</summary>
    sealed class Child : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Filled by the output callbacks on other threads and read by the benchmark's thread, so
        /// each access takes the lock.
        /// </summary>
        readonly Queue<string> lines = new();

        public Child(string name, string file, params string[] args)
        {
            Name = name;
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            // Reading starts after the handlers are attached, so no early line is lost. Draining
            // both pipes also keeps the child from blocking on a full one.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Name { get; }

        void Keep(string? line)
        {
            if (line == null) return;
            lock (lines)
            {
                lines.Enqueue(line);
                // Keeps the newest 40 lines, which is also as far back as WaitFor can look.
                if (lines.Count > 40) lines.Dequeue();
            }
        }

        public string Tail()
        {
            lock (lines) return string.Join("\n", lines);
        }

        /// <summary>Waits for a line with the text; false when the process ended first (or after a minute).</summary>
        public bool WaitFor(string text)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                lock (lines) if (lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
                // After the exit, WaitForExit without a limit blocks until the redirected output
                // has been read to its end, so a matching last line is still found.
                if (process.HasExited) { process.WaitForExit(); lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }
                Thread.Sleep(20);
            }
            return false;
        }

        /// <summary>User and system CPU seconds of the process so far.</summary>
        public double CpuSeconds()
        {
            // Process caches its figures, so without Refresh a second reading could repeat the
            // first.
            process.Refresh();
            return process.TotalProcessorTime.TotalSeconds;
        }

        public double RssMiB()
        {
            process.Refresh();
            return process.WorkingSet64 / (1024.0 * 1024.0);
        }

        public void Dispose()
        {
            // An InvalidOperationException is taken to mean that there is no process left to stop.
            // The wait is capped at 5 s, so a child that is slow to end cannot hang the benchmark.
            try
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
