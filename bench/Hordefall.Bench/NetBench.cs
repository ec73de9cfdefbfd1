/*
 * Loads the room server and reports its CPU, traffic, latency and memory. NetBench runs the server
 * in its own process, lets four threads drive 400 clients through Drive, then sends the same
 * messages through BareRelay with DriveBare; both return a Result, so the cost per delivered view
 * can be compared. The idle and fan-out benchmarks start the server as a separate process through
 * ServerProcess, so its CPU and memory can be read apart from the clients'. In all of them the
 * clients make progress only while the benchmark keeps servicing them, and a room must exist
 * before others join it.
 */
using System.Diagnostics;
using System.Net;
using Hordefall.Engine.Net;
using Hordefall.Protocol;
using Hordefall.RoomServer;
using LiteNetLib;

namespace Hordefall.Bench;

/// <summary>
/// 100 rooms of 4 clients on loopback: every client streams a 14-value character state at 20 ticks/s,
/// every master also 10 zombies' 7-value states. Prints the server's CPU, bytes per second per client,
/// the 99th-percentile relay latency, and the relay's cost per message against a bare LiteNetLib relay
/// of the same messages run in the same process.
/// </summary>
public sealed class NetBench : IBenchmark
{
    public string Name => "net";

    const int Rooms = 100, PerRoom = 4, Zombies = 10, TickRate = 20, Threads = 4;
    /// <summary>
    /// 110 and 39 bytes. The two must differ, because the receiver tells a character's view from a
    /// zombie's by length alone.
    /// </summary>
    const int CharacterBytes = 27 * 4 + 2, ZombieBytes = 9 * 4 + 3;

    public void Run(string[] args)
    {
        // Port 0 lets the system choose a free port, so server.Port is read only after Start.
        using var server = new RoomServer.RoomServer(new RoomServerOptions { Port = 0 });
        if (!server.Start()) { Console.WriteLine("server did not start"); return; }
        var clients = Connect(server.Port);
        if (clients == null) return;

        // Phase 1: the game's load at 20 ticks/s.
        var load = Drive(clients, TickRate, seconds: 5, server.BusyTime, () => server.BusyTime);
        // Expected load: a room sends 11 + 3 = 14 views per tick and each goes to 3 others, which
        // makes 42. With 100 rooms, 20 ticks and 5 s that is 420,000 deliveries.
        Console.WriteLine($"rooms {Rooms} x {PerRoom} clients, {Zombies} zombies per master, {TickRate} ticks/s, {load.Seconds:F1} s");
        Console.WriteLine($"server CPU: {load.BusyFraction * 100:F1}% of one core ({load.Received / load.Seconds:F0} stream messages/s delivered)");
        // Divides by the whole elapsed time, because the byte counters also run while the last
        // messages drain.
        Console.WriteLine($"download per client: {load.PayloadBytes / load.TotalSeconds / clients.Count / 1024:F1} KB/s payload, " +
            $"{load.WireBytes / load.TotalSeconds / clients.Count / 1024:F1} KB/s with the transport's own headers (UDP/IP not counted; target <= 20 KB/s)");
        Console.WriteLine($"relay latency: p50 {load.P50:F2} ms, p99 {load.P99:F2} ms");

        // Phase 2: the same messages at a heavier rate through our server and through a bare relay.
        var ours = Drive(clients, 100, seconds: 3, server.BusyTime, () => server.BusyTime);
        // The clients are released before the bare run so that their work does not compete with it
        // for the processor.
        foreach (var c in clients) c.Client.Dispose();

        using var bare = new BareRelay();
        var bareClients = bare.ConnectClients(Rooms * PerRoom);
        var theirs = DriveBare(bare, bareClients, 100, seconds: 3);
        foreach (var m in bareClients) m.Stop();

        // CPU seconds for one delivered view; Math.Max avoids a division by zero when nothing
        // arrived.
        double oursCost = ours.BusySeconds / Math.Max(1, ours.Received);
        double bareCost = theirs.BusySeconds / Math.Max(1, theirs.Received);
        Console.WriteLine($"relay at 100 ticks/s: ours {ours.Received / ours.Seconds:F0} msg/s delivered, {ours.BusyFraction * 100:F1}% CPU; " +
            $"bare LiteNetLib relay {theirs.Received / theirs.Seconds:F0} msg/s, {theirs.BusyFraction * 100:F1}% CPU");
        // The ratio is above 1 when our server is the cheaper one: 2 us for the bare relay against
        // 2.5 us for ours gives 0.80.
        Console.WriteLine($"relay throughput per CPU second: ours {1 / oursCost:F0} msg, bare {1 / bareCost:F0} msg, ratio {bareCost / oursCost:F2} (target >= 0.7)");
        Console.WriteLine($"delivered share: ours {ours.Received / (double)Math.Max(1, ours.Expected):P1}, bare {theirs.Received / (double)Math.Max(1, theirs.Expected):P1}");
    }

    /// <summary>
    /// One simulated player with its view ids and send schedule. During a run only one thread
    /// touches it, so nothing here is locked.
    /// </summary>
    sealed class BenchClient
    {
        public BenchClient(NetClient c) => Client = c;
        public NetClient Client { get; }
        public bool IsMaster;
        public int CharacterView;
        public int[] ZombieViews = Array.Empty<int>();
        /// <summary>
        /// When the next message is due, in Stopwatch ticks.
        /// </summary>
        public long NextTick;
        /// <summary>
        /// Reused for each tick's message, so building one does not need a new buffer.
        /// </summary>
        public readonly WireWriter Msg = new(1024);
    }

    /// <summary>
    /// Brings up all rooms in stages and returns null, after printing which stage failed, if one
    /// times out. Client r * PerRoom is the master of room r, an order that Drive's Result and the
    /// bare run's grouping rely on.
    /// </summary>
    static List<BenchClient>? Connect(int port)
    {
        var clients = new List<BenchClient>();
        for (int i = 0; i < Rooms * PerRoom; i++)
        {
            // In manual mode the harness itself calls Poll, Dispatch and Flush, so it decides
            // which thread does a client's work.
            var c = new NetClient(sceneBound: false, manualMode: true) { NickName = "bench" + i };
            c.Connect("127.0.0.1", port, "1.5");
            clients.Add(new BenchClient(c));
        }
        if (!Until(clients, () => clients.All(c => c.Client.IsConnected), 15000)) { Console.WriteLine("clients did not connect"); return null; }
        for (int r = 0; r < Rooms; r++)
        {
            var master = clients[r * PerRoom];
            master.IsMaster = true;
            master.Client.CreateRoom("bench" + r, new RoomOptions { MaxPlayers = PerRoom });
        }
        // All masters must be inside their rooms before anyone joins, or a join could name a room
        // that does not exist yet.
        if (!Until(clients, () => clients.Where(c => c.IsMaster).All(c => c.Client.InRoom), 10000)) { Console.WriteLine("rooms not created"); return null; }
        for (int r = 0; r < Rooms; r++)
            for (int k = 1; k < PerRoom; k++) clients[r * PerRoom + k].Client.JoinRoom("bench" + r);
        // Checks each client's own view of the room, so no one starts before it knows of all four
        // members.
        if (!Until(clients, () => clients.All(c => c.Client.InRoom && c.Client.CurrentRoom!.PlayerCount == PerRoom), 10000)) { Console.WriteLine("rooms not filled"); return null; }
        foreach (var c in clients)
        {
            c.CharacterView = c.Client.SendInstantiate("Mult_MainPlayerLocal_S", default, System.Numerics.Quaternion.Identity);
            if (c.IsMaster)
                c.ZombieViews = Enumerable.Range(0, Zombies).Select(_ => c.Client.SendInstantiate("ZMan_mult_mob", default, System.Numerics.Quaternion.Identity)).ToArray();
        }
        // The condition is never true, so this simply pumps for 300 ms to let the instantiations
        // spread before the load starts.
        Until(clients, () => false, 300);
        return clients;
    }

    /// <summary>
    /// Services all clients on the calling thread until the condition holds or the time is up. The
    /// condition is tested once more at the end, so a change made by the last pass still counts.
    /// </summary>
    static bool Until(List<BenchClient> clients, Func<bool> cond, int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            foreach (var c in clients) { c.Client.Poll(); c.Client.Dispatch(); c.Client.Flush(); }
            if (cond()) return true;
            Thread.Sleep(1);
        }
        return cond();
    }

    /// <summary>
    /// Received and Expected count views, not messages. Seconds is the requested sending time,
    /// while TotalSeconds also includes the drain.
    /// </summary>
    sealed record Result(double Seconds, double TotalSeconds, long Received, long Expected, long PayloadBytes, double BusySeconds, double P50, double P99, long WireBytes = 0)
    {
        public double BusyFraction => BusySeconds / Seconds;
    }

    /// <summary>The stream message of one tick: the character, and on a master its zombies; the first 8 bytes carry the send time.</summary>
    static void BuildTick(BenchClient c, long now)
    {
        var w = c.Msg;
        w.Begin(MsgKind.Stream);
        // The number of views that follow: 11 for a master and 1 for the others. BareRelay's
        // clients read it back from the message to count deliveries.
        w.WriteUShort((ushort)(1 + c.ZombieViews.Length));
        w.WriteInt(c.CharacterView);
        w.WriteUShort(CharacterBytes);
        w.WriteLong(now);
        // Starts at 8 because the send time already fills the first 8 bytes of the 110.
        for (int i = 8; i < CharacterBytes; i++) w.WriteByte((byte)i);
        foreach (var z in c.ZombieViews)
        {
            w.WriteInt(z);
            w.WriteUShort(ZombieBytes);
            for (int i = 0; i < ZombieBytes; i++) w.WriteByte((byte)i);
        }
    }

    /// <summary>
    /// Sends at the given rate from four threads, each serving its own quarter of the clients, then
    /// waits for them and gathers the totals. The clients' and server's counters keep growing
    /// between calls, so starting values are taken first and subtracted.
    /// </summary>
    static Result Drive(List<BenchClient> clients, int rate, double seconds, TimeSpan busyStart, Func<TimeSpan> busy)
    {
        long received = 0, payload = 0, sent = 0;
        var latencies = new List<double>[Threads];
        // At 10,000,000 Stopwatch ticks per second, a rate of 20 gives 500,000 ticks, or 50 ms.
        long interval = Stopwatch.Frequency / rate;
        var start = Stopwatch.GetTimestamp();
        long end = start + (long)(seconds * Stopwatch.Frequency);
        var startBusy = busy();
        var startBytes = clients.Sum(c => c.Client.BytesReceived);
        var startWire = clients.Sum(c => c.Client.TransportBytesReceived);
        var rng = new Random(5);
        // A random offset within one interval spreads the sends out; otherwise all 400 clients
        // would send at the same moment.
        foreach (var c in clients) c.NextTick = start + rng.NextInt64(interval);
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            int ti = t;
            // Threads and PerRoom are both 4, so the first thread gets the masters, and the
            // members of a room are served by four different threads.
            var mine = clients.Where((_, i) => i % Threads == ti).ToArray();
            // One list per thread, filled while that thread services its clients, so adding a
            // sample needs no lock.
            var lat = latencies[t] = new List<double>(200000);
            void OnStream(int sender, int view, ReadOnlySpan<byte> data)
            {
                Interlocked.Increment(ref received);
                // Only character views carry a send time. Sender and receiver share one process
                // and so one Stopwatch, which lets the difference stand as the latency.
                if (data.Length == CharacterBytes)
                    lat.Add((Stopwatch.GetTimestamp() - BitConverter.ToInt64(data)) * 1000.0 / Stopwatch.Frequency);
            }
            threads[t] = new Thread(() =>
            {
                foreach (var c in mine) c.Client.StreamReceived += OnStream;
                while (Stopwatch.GetTimestamp() < end)
                {
                    foreach (var c in mine)
                    {
                        long now = Stopwatch.GetTimestamp();
                        if (now >= c.NextTick)
                        {
                            // Adds to the planned time and not to now, so a client that falls
                            // behind catches up over the next passes and the average rate holds.
                            c.NextTick += interval;
                            BuildTick(c, now);
                            // Sent unreliably, so messages can be lost; that is why the delivered
                            // share is printed.
                            c.Client.SendRaw(c.Msg.Span, reliable: false);
                            Interlocked.Add(ref sent, 1 + c.ZombieViews.Length);
                        }
                        c.Client.Poll();
                        c.Client.Dispatch();
                        c.Client.Flush();
                    }
                    Thread.Sleep(0);
                }
                // let the last messages arrive
                var drain = Stopwatch.StartNew();
                // Nothing new is sent during these 200 ms; the clients only take in what is still
                // on its way.
                while (drain.ElapsedMilliseconds < 200) { foreach (var c in mine) { c.Client.Poll(); c.Client.Dispatch(); } Thread.Sleep(1); }
                // The same clients are driven again in the second phase, and a handler left
                // attached would add to the finished run's counters.
                foreach (var c in mine) c.Client.StreamReceived -= OnStream;
            });
            threads[t].Start();
        }
        // The totals and latency lists may be read only after all threads have ended.
        foreach (var th in threads) th.Join();
        double total = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        payload = clients.Sum(c => c.Client.BytesReceived) - startBytes;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        // Picks from the sorted samples by rank: with 1000 of them, 0.5 takes index 500. The index
        // is capped at the last sample, and no samples give NaN.
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        long wire = clients.Sum(c => c.Client.TransportBytesReceived) - startWire;
        // Each view sent should reach the other three members, so the expected number is three
        // times the views sent.
        return new Result(seconds, total, received, sent * (PerRoom - 1), payload, (busy() - startBusy).TotalSeconds, P(0.5), P(0.99), wire);
    }

    /// <summary>
    /// Puts the same load on the bare relay. Its messages are built once, outside the timed loop,
    /// and carry no real send time, so latency is returned as 0.
    /// </summary>
    static Result DriveBare(BareRelay relay, List<NetManager> managers, int rate, double seconds)
    {
        long received = 0, sent = 0;
        long interval = Stopwatch.Frequency / rate;
        var start = Stopwatch.GetTimestamp();
        long end = start + (long)(seconds * Stopwatch.Frequency);
        var startBusy = relay.BusyTime;
        var msgs = new byte[managers.Count][];
        var next = new long[managers.Count];
        var rng = new Random(5);
        for (int i = 0; i < managers.Count; i++)
        {
            // The client may be null because BuildTick uses only the view ids and the writer. Each
            // fourth entry is a master with 10 zombies, as in the rooms.
            var tmp = new BenchClient(null!) { CharacterView = i + 1, ZombieViews = i % PerRoom == 0 ? new int[Zombies] : Array.Empty<int>() };
            BuildTick(tmp, 0);
            msgs[i] = tmp.Msg.ToArray();
            next[i] = start + rng.NextInt64(interval);
        }
        relay.Received = 0;
        // The counter is static, so deliveries from an earlier run have to be cleared.
        BareRelay.ClientReceived = 0;
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            // The thread reads this after the loop has moved on, so it needs its own copy of t.
            int ti = t;
            threads[t] = new Thread(() =>
            {
                while (Stopwatch.GetTimestamp() < end)
                {
                    for (int i = ti; i < managers.Count; i += Threads)
                    {
                        long now = Stopwatch.GetTimestamp();
                        var m = managers[i];
                        // A manager that has no connection is skipped, and it adds nothing to the
                        // views sent.
                        if (now >= next[i] && m.FirstPeer != null)
                        {
                            next[i] += interval;
                            m.FirstPeer.Send(msgs[i], NetProtocol.StreamChannel, DeliveryMethod.Sequenced);
                            // Counts views as Drive does, 11 for a master's message and 1 for the
                            // others.
                            Interlocked.Add(ref sent, i % PerRoom == 0 ? 1 + Zombies : 1);
                        }
                        m.PollEvents();
                        m.ManualUpdate(1);
                    }
                    Thread.Sleep(0);
                }
                var drain = Stopwatch.StartNew();
                while (drain.ElapsedMilliseconds < 200) { for (int i = ti; i < managers.Count; i += Threads) managers[i].PollEvents(); Thread.Sleep(1); }
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        double total = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        received = Interlocked.Read(ref BareRelay.ClientReceived);
        // Each bare message of a master carries 11 views, like ours; count delivered views the same way.
        return new Result(seconds, total, received, sent * (PerRoom - 1), 0, (relay.BusyTime - startBusy).TotalSeconds, 0, 0);
    }

    /// <summary>The baseline: a LiteNetLib server that forwards each datagram unchanged to the other members of its group of four.</summary>
    sealed class BareRelay : IDisposable
    {
        readonly NetManager server;
        readonly EventBasedNetListener listener = new();
        /// <summary>
        /// Peers in the order they connected, which is what sorts them into groups of four.
        /// </summary>
        readonly List<NetPeer> peers = new();
        /// <summary>
        /// From a peer's id to its position in peers, so the sender's group can be worked out for
        /// each message.
        /// </summary>
        readonly Dictionary<int, int> index = new();
        readonly Stopwatch busy = new();
        readonly Thread thread;
        /// <summary>
        /// Volatile because Dispose clears it from another thread than the one that loops on it.
        /// </summary>
        volatile bool running = true;
        public long Received;
        public static long ClientReceived;

        public BareRelay()
        {
            server = new NetManager(listener) { ChannelsCount = NetProtocol.ChannelCount, AutoRecycle = true };
            listener.ConnectionRequestEvent += r => r.Accept();
            // The count before adding is the new peer's position, so the two lines must keep this
            // order.
            listener.PeerConnectedEvent += p => { index[p.Id] = peers.Count; peers.Add(p); };
            listener.NetworkReceiveEvent += (peer, reader, ch, dm) =>
            {
                Received++;
                var data = reader.GetRemainingBytesSpan();
                // Integer division finds the start of the group: peer 6 gives 4, so the message
                // goes to 4, 5 and 7.
                int i = index[peer.Id], g = i / PerRoom * PerRoom;
                for (int k = g; k < g + PerRoom && k < peers.Count; k++)
                    if (k != i) peers[k].Send(data, ch, dm);
            };
            // The handlers are attached before the relay starts, so no connection can be missed.
            server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
            thread = new Thread(() =>
            {
                var clock = Stopwatch.StartNew();
                long last = 0;
                while (running)
                {
                    // The watch runs during the network work and stands still during the sleep, so
                    // its total is busy time and not thread lifetime.
                    busy.Start();
                    long before = Received;
                    server.PollEvents();
                    long now = clock.ElapsedTicks;
                    // The transport wants the milliseconds since the last update: 50,000 ticks at
                    // 10 MHz are 5 ms.
                    server.ManualUpdate((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                    last = now;
                    busy.Stop();
                    // Sleeps only after a pass without messages, so under load the relay goes
                    // straight on to the next pass.
                    if (Received == before) Thread.Sleep(1);
                }
            })
            { IsBackground = true };
            thread.Start();
        }

        public TimeSpan BusyTime => busy.Elapsed;

        public List<NetManager> ConnectClients(int n)
        {
            var list = new List<NetManager>();
            for (int i = 0; i < n; i++)
            {
                var l = new EventBasedNetListener();
                int master = i % PerRoom;
                l.NetworkReceiveEvent += (p, r, ch, dm) =>
                {
                    // count delivered views like the room clients do
                    var s = r.GetRemainingBytesSpan();
                    // Bytes 2 and 3 hold the view count that BuildTick wrote, so a master's
                    // message counts as 11; one of 4 bytes or fewer counts as 1.
                    int views = s.Length > 4 ? BitConverter.ToUInt16(s[2..4]) : 1;
                    Interlocked.Add(ref ClientReceived, views);
                };
                var m = new NetManager(l) { ChannelsCount = NetProtocol.ChannelCount, AutoRecycle = true };
                m.StartInManualMode(0);
                m.Connect("127.0.0.1", server.LocalPort, "");
                list.Add(m);
                // connect in order so that groups of four match rooms
                var sw = Stopwatch.StartNew();
                // Client 5 waits until the relay has 6 peers, so its position there matches its
                // index here. After 2 s the loop moves on without it.
                while (peers.Count <= i && sw.ElapsedMilliseconds < 2000) { m.PollEvents(); m.ManualUpdate(1); Thread.Sleep(0); }
            }
            return list;
        }

        public void Dispose()
        {
            running = false;
            // The loop must be out of the server before Stop is called, so the thread gets up to a
            // second to finish its pass.
            thread.Join(1000);
            server.Stop();
        }
    }
}

/// <summary>Runs the dedicated room server as its own process, so its CPU and memory are its own.</summary>
internal sealed class ServerProcess : IDisposable
{
    readonly Process process;

    /// <summary>
    /// Returns only once the server has announced its port, so clients can connect straight away.
    /// </summary>
    public ServerProcess()
    {
        // Binding to port 0 yields a free port, and the using statement releases it before the
        // server is started on it.
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            Port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // The server's own launcher sits beside the bench's; without it, the dotnet host runs its assembly.
        var launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Hordefall.RoomServer.exe" : "Hordefall.RoomServer");
        var dll = Path.Combine(AppContext.BaseDirectory, "Hordefall.RoomServer.dll");
        var start = File.Exists(launcher)
            ? new ProcessStartInfo(launcher, $"--port {Port} --quiet")
            : new ProcessStartInfo("dotnet", $"\"{dll}\" --port {Port} --quiet");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // Output can be redirected only when the process is started without the shell.
        start.UseShellExecute = false;
        process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server: " + e.Data); };
        // Reading errors as they come keeps the server from blocking on a full pipe.
        process.BeginErrorReadLine();
        // The server says where it listens once it does.
        var line = process.StandardOutput.ReadLine();
        // A null line means the output closed before anything was printed; a first line without
        // the port is treated as a failed start too.
        if (line == null || !line.Contains($":{Port}", StringComparison.Ordinal)) throw new InvalidOperationException("the room server did not start: " + line);
    }

    public int Port { get; }

    /// <summary>
    /// Process caches its figures, so without Refresh repeated reads could return the same value.
    /// </summary>
    public TimeSpan Cpu { get { process.Refresh(); return process.TotalProcessorTime; } }

    public long ResidentBytes { get { process.Refresh(); return process.WorkingSet64; } }

    public void Dispose()
    {
        // Kill can throw when the process has already ended, which is fine here.
        try { process.Kill(); process.WaitForExit(2000); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>
/// The dedicated server idle: its CPU over 5 s with no client, then with 8 connected clients that
/// send nothing (the transport's pings only). Target: near 0 % of one core.
/// </summary>
public sealed class NetIdleBench : IBenchmark
{
    public string Name => "net-idle";

    public void Run(string[] args)
    {
        using var server = new ServerProcess();
        Thread.Sleep(1000); // past start-up
        Console.WriteLine($"idle, no clients: {Measure(server, 5):F2}% of one core");
        var clients = Enumerable.Range(0, 8).Select(i => new NetClient() { NickName = "idle" + i }).ToList();
        foreach (var c in clients) c.Connect("127.0.0.1", server.Port, "1.5");
        var sw = Stopwatch.StartNew();
        while (!clients.All(c => c.IsConnected) && sw.ElapsedMilliseconds < 5000) { foreach (var c in clients) c.Service(); Thread.Sleep(5); }
        clients[0].CreateRoom("idle");
        // At least 250 ms of servicing, so that the room exists before the others ask to join it.
        for (int i = 0; i < 50; i++) { foreach (var c in clients) c.Service(); Thread.Sleep(5); }
        for (int i = 1; i < clients.Count; i++) clients[i].JoinRoom("idle");
        // Measure sleeps on the main thread, so this one keeps the connections serviced. It ends
        // when the list is emptied.
        var pump = new Thread(() => { while (clients.Count > 0) { lock (clients) foreach (var c in clients) c.Service(); Thread.Sleep(15); } }) { IsBackground = true };
        pump.Start();
        Thread.Sleep(1000);
        Console.WriteLine($"idle, 8 clients in a room: {Measure(server, 5):F2}% of one core");
        // Disposing and clearing under the same lock keeps the pump from servicing a disposed
        // client, and the empty list then stops it.
        lock (clients) { foreach (var c in clients) c.Dispose(); clients.Clear(); }
    }

    /// <summary>
    /// CPU time used divided by the time that really passed: 0.05 s over 5 s gives 1 percent.
    /// </summary>
    static double Measure(ServerProcess server, double seconds)
    {
        var cpu = server.Cpu;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (server.Cpu - cpu).TotalSeconds / sw.Elapsed.TotalSeconds * 100;
    }
}

/// <summary>
/// 25 members of one room, each calling the 24 others with 4 KB at about 390 KiB/s, for 20 s against
/// the dedicated server: its resident memory (peak and at the end; target under 300 MB), its CPU, and
/// how many calls arrived.
/// </summary>
public sealed class NetFanOutBench : IBenchmark
{
    public string Name => "net-fanout";

    /// <summary>
    /// 4000 bytes 100 times a second is about 390 KiB/s per member. With 24 receivers each, the
    /// room would deliver 60,000 calls a second if all got through.
    /// </summary>
    const int Members = 25, CallBytes = 4000, CallsPerSecond = 100, Seconds = 20;

    public void Run(string[] args)
    {
        using var server = new ServerProcess();
        var members = Enumerable.Range(0, Members).Select(i => new NetClient() { NickName = "m" + i }).ToList();
        long received = 0;
        foreach (var m in members)
        {
            m.RpcReceived += _ => Interlocked.Increment(ref received);
            m.Connect("127.0.0.1", server.Port, "1.5");
        }
        // Services all members for the given time, and at least once even for 0 ms.
        void Pump(int ms)
        {
            var sw = Stopwatch.StartNew();
            do { foreach (var m in members) m.Service(); Thread.Sleep(1); } while (sw.ElapsedMilliseconds < ms);
        }
        Pump(500);
        members[0].CreateRoom("crowd", new RoomOptions { MaxPlayers = Members });
        Pump(300);
        foreach (var m in members.Skip(1)) m.JoinRoom("crowd");
        Pump(1000);
        // The waits above are fixed times and prove nothing, so the room is checked before the
        // load starts.
        if (!members.All(m => m.InRoom && m.CurrentRoom!.PlayerCount == Members)) { Console.WriteLine("the room did not fill"); return; }

        // Taken with the room full but quiet, so the growth shown later comes from the calls.
        long before = server.ResidentBytes, peak = before;
        var cpu = server.Cpu;
        var payload = new byte[CallBytes];
        var clock = Stopwatch.StartNew();
        long sent = 0, lastReport = 0;
        while (clock.Elapsed.TotalSeconds < Seconds)
        {
            // The number of rounds due by now, 123 after 1.234 s. A late pass sends all the rounds
            // it missed, which keeps the offered rate steady.
            long due = (long)(clock.Elapsed.TotalSeconds * CallsPerSecond);
            for (; sent < due; sent++)
                foreach (var m in members) m.SendRpc(5, "Load", RpcTarget.Others, payload);
            foreach (var m in members) m.Service();
            Thread.Sleep(2);
            // Memory is sampled every 250 ms, so the peak is the highest sample, and a shorter
            // spike can fall between two.
            if (clock.ElapsedMilliseconds - lastReport >= 250)
            {
                lastReport = clock.ElapsedMilliseconds;
                peak = Math.Max(peak, server.ResidentBytes);
                // Ends the load early to protect the machine; the figures below use the time
                // actually run.
                if (peak > 4L << 30) { Console.WriteLine("over 4 GB: stopped"); break; }
            }
        }
        double s = clock.Elapsed.TotalSeconds;
        // Over 20 s, 2000 rounds from 25 members come to about 9766 KiB/s, or 391 for each.
        double offered = sent * (double)Members * CallBytes / s / 1024;
        Console.WriteLine($"{Members} members x {offered / Members:F0} KiB/s of calls to {Members - 1} others, {s:F1} s");
        Console.WriteLine($"server resident memory: {before >> 20} MB before, peak {peak >> 20} MB, {server.ResidentBytes >> 20} MB at the end (target < 300 MB)");
        // Each round offers 25 x 24 = 600 deliveries, so 2000 rounds make 1,200,000. Calls still
        // on their way when the loop ends are not counted.
        Console.WriteLine($"server CPU: {(server.Cpu - cpu).TotalSeconds / s * 100:F0}% of one core; calls delivered {received / s:F0}/s " +
            $"({received / (sent * (double)Members * (Members - 1)):P1} of those offered; the rest are over the senders' rate)");
        foreach (var m in members) m.Dispose();
    }
}
