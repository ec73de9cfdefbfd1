/*
 * Runs a real cluster as separate processes on this machine and checks that players on different
 * nodes share a room and that a killed node takes down only its own. Child wraps each process and
 * collects what it prints, which is how the test learns that a server is ready. The test starts
 * Redis, then the nodes, then two network clients that live in the test process and are serviced
 * by Pump, and last the two game processes. The games are judged by their log files, exit codes
 * and reports. Every started process is kept in a list, so that Dispose ends them all even after a
 * failed check.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Hordefall.Engine.Net;
using Hordefall.TestSupport;
using Xunit.Abstractions;

namespace Hordefall.RoomServer.Cluster.Tests;

/// <summary>A process of this test (Redis, a room server node, a game client) with what it printed.</summary>
sealed class Child : IDisposable
{
    readonly Process process;
    /// <summary>
    /// Filled by the callbacks of both output streams while the test's thread reads it, so each
    /// access takes the lock on it.
    /// </summary>
    readonly StringBuilder output = new();

    public Child(string name, string file, IEnumerable<string> args)
    {
        Name = name;
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = new Process { StartInfo = psi };
        // A null line marks the end of the stream and is not text. The handlers are attached
        // before the reading starts, so no early line is lost.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        // Reading can only begin once the process runs. Both streams must be drained, or a child
        // that prints a lot would block on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }
    public int Id => process.Id;
    public string Output { get { lock (output) return output.ToString(); } }
    public bool Exited => process.HasExited;

    /// <summary>Waits until the output has the text; the bound only ends a broken run.</summary>
    public bool WaitFor(string text, TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < bound)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            // The text may have come between the check above and the exit, so the output is
            // searched once more before giving up.
            if (process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    public int Wait(TimeSpan bound)
    {
        // A process that outlives the bound is killed and reported as -1, which the caller sees as
        // a failed exit code.
        if (!process.WaitForExit(bound)) { Kill(); return -1; }
        // The wait with a bound can return before the last output callbacks have run; the one
        // without waits for them, so Output is complete afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Ends the process at once, as kill -9 does.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        // The whole tree goes, so that nothing the process started stays behind holding its ports.
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}

/// <summary>
/// A whole cluster on loopback: a Redis of its own, three room server nodes and two headless game
/// clients on different nodes that meet by quick match; a third node dies with kill -9 mid-level.
/// </summary>
public sealed class ClusterProcessTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly List<Child> children = new();
    /// <summary>
    /// A fresh name for each test instance keeps logs, reports and player data of different runs
    /// apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hordefall-cluster-" + Guid.NewGuid().ToString("N"));

    public ClusterProcessTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Binds to port 0, for which the system picks a free number, and closes the socket on return
    /// so that a child can take it. The type matters, since TCP and UDP ports are separate: the
    /// nodes' game ports are UDP, while Redis and the silos use TCP.
    /// </summary>
    static int FreePort(SocketType type)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, type == SocketType.Stream ? ProtocolType.Tcp : ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Gives the first directory of PATH that holds the program, or null when none does, which
    /// makes the test skip.
    /// </summary>
    static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    Child Start(string name, string file, params string[] args)
    {
        var c = new Child(name, file, args);
        // Listed before the caller gets it, so a check that fails right afterwards still leaves
        // the process to be cleaned up.
        children.Add(c);
        return c;
    }

    /// <summary>
    /// The programs are expected next to the test's own assembly and are started through the dotnet
    /// command.
    /// </summary>
    static string Dll(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    [SkippableFact]
    public void Players_on_two_nodes_meet_by_quick_match_and_a_killed_third_node_takes_only_its_rooms()
    {
        var redisServer = Which("redis-server");
        Skip.If(redisServer == null, "redis-server is not installed here (.ci/run installs it with apt)");
        int redisPort = FreePort(SocketType.Stream);
        // Saving is switched off both ways, so this Redis keeps its data in memory only and leaves
        // no files behind.
        var redis = Start("redis", redisServer!, "--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no");
        Assert.True(redis.WaitFor("Ready to accept connections", TimeSpan.FromSeconds(30)), redis.Output);

        // Eight hex digits make the name unlike that of another run; all three nodes must be given
        // the same one to find each other.
        string cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
        var ports = new int[3];
        var nodes = new Child[3];
        for (int i = 0; i < 3; i++)
        {
            ports[i] = FreePort(SocketType.Dgram);
            nodes[i] = Start("node" + (i + 1), "dotnet", Dll("Hordefall.RoomServer"), "--port", ports[i].ToString(CultureInfo.InvariantCulture),
                "--cluster", cluster, "--redis", "127.0.0.1:" + redisPort.ToString(CultureInfo.InvariantCulture),
                "--silo-port", FreePort(SocketType.Stream).ToString(CultureInfo.InvariantCulture));
        }
        // The waiting is a loop of its own, so the nodes start side by side and not one after the
        // other.
        foreach (var n in nodes) Assert.True(n.WaitFor("Ctrl+C stops it.", TimeSpan.FromSeconds(60)), n.Name + ":\n" + n.Output);

        // A room on the second node, which the lobby of the first lists.
        using var pump = new Pump();
        // Index 1 is the second node, the one killed later; this client's room exists to vanish
        // with it.
        var owner = pump.Peer("owner", ports[1]);
        Assert.True(owner.Client.CreateRoom("node2 room", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new() { ["mapName"] = "map1", ["sectorID"] = 1 }, CustomRoomPropertiesForLobby = ["mapName", "sectorID"] }));
        pump.Run(() => owner.Client.InRoom, TimeSpan.FromSeconds(30));
        var seer = pump.Peer("seer", ports[0]);
        seer.Client.JoinLobby();
        pump.Run(() => seer.Rec.LastList.Any(r => r.Name == "node2 room"), TimeSpan.FromSeconds(30));

        // Two players on the first and the third node ask for the same level at once.
        File.WriteAllText(Path.Combine(dir, "replay.txt"), "seed 11\n30 axis Horizontal 1\n200 axis Horizontal 0\n");
        // ToArray matters: the query starts the processes, so left lazy it would start them again
        // on each pass over the players.
        var players = new[] { (Name: "a", Port: ports[0]), (Name: "b", Port: ports[2]) }.Select(p =>
        {
            var d = Path.Combine(dir, p.Name);
            Directory.CreateDirectory(d);
            return (p.Name, Dir: d, Process: Start(p.Name, "dotnet", Dll("Hordefall"), "--headless", "--data-dir", d, "--server", "127.0.0.1:" + p.Port.ToString(CultureInfo.InvariantCulture),
                "--online", "--scene", "map_survive", "--wait-players", "2", "--wait-end", "--frames", "1200",
                "--replay", Path.Combine(dir, "replay.txt"), "--report", Path.Combine(d, "report.json")));
        }).ToArray();
        // The game's progress is read from the log in its data folder; on failure both its output
        // and the end of that log are shown.
        foreach (var p in players) Assert.True(WaitForLog(p.Dir, "Quick match: in room", p.Process), p.Name + ":\n" + p.Process.Output + Log(p.Dir));

        // The third node dies mid-level; its room leaves the lobby within the failure detection.
        nodes[1].Kill();
        // Started after Kill has returned, so it measures only how long the cluster takes to
        // notice.
        var killed = Stopwatch.StartNew();
        // (The lobby's grain may have lived on the killed node: the list it starts again with fills up
        // within a publish interval, so the quick match room is looked for in the same list.)
        pump.Run(() => !seer.Rec.LastList.Any(r => r.Name == "node2 room") && seer.Rec.LastList.Any(r => r.Name == "quick map_survive 0"), TimeSpan.FromSeconds(45));
        output.WriteLine($"the killed node's room left the lobby after {killed.Elapsed.TotalSeconds:F1} s");
        // The wait above allows 45 s, longer than this limit, so a slow removal fails here with
        // its measured time and not as a bare timeout.
        Assert.True(killed.Elapsed < TimeSpan.FromSeconds(30), $"the room stayed listed for {killed.Elapsed.TotalSeconds:F1} s");

        // Both players finish the level together, each seeing two players.
        foreach (var p in players)
        {
            // The games are awaited in turn, but both are already running, so the second has had
            // the first one's time as well.
            int code = p.Process.Wait(TimeSpan.FromSeconds(120));
            output.WriteLine($"--- {p.Name} exited {code}\n{p.Process.Output}");
            Assert.True(code == 0, $"{p.Name} exited {code}:\n{p.Process.Output}\n{Log(p.Dir)}");
            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(p.Dir, "report.json")))!.AsObject();
            Assert.Equal(2, report["players"]!.AsArray().Count(x => !(bool)x!["bot"]!)); // the level may add bots besides
        }
        // The players joined through different nodes but share one room, so at least one of them
        // must have been sent to another node.
        Assert.Contains(players, p => File.ReadAllText(Path.Combine(p.Dir, "hordefall.log")).Contains("moving there", StringComparison.Ordinal));
        Assert.False(nodes[0].Exited || nodes[2].Exited, "the other nodes went on");
    }

    static string Log(string d)
    {
        var p = Path.Combine(d, "hordefall.log");
        // The last 30 lines are enough for a failure message; a game that never got as far as
        // logging gives a plain note instead of an exception.
        return File.Exists(p) ? string.Join("\n", File.ReadLines(p).TakeLast(30)) : "(no log)";
    }

    static bool WaitForLog(string d, string text, Child process)
    {
        var watch = Stopwatch.StartNew();
        var path = Path.Combine(d, "hordefall.log");
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(path))
            {
                // The game still has the log open for writing, so the file must be opened with
                // sharing for both reading and writing.
                using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            // Looked at only after the log was read, so a game that wrote the text and then ended
            // in the meantime is usually still found.
            if (process.Exited) return false;
            Thread.Sleep(100);
        }
        return false;
    }

    public void Dispose()
    {
        // The processes go first, since a running one could still hold or write files in the
        // folder. A folder that cannot be deleted is left in place and does not fail the test.
        foreach (var c in children) c.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Bare clients of the nodes, serviced until a condition holds.</summary>
    sealed class Pump : IDisposable
    {
        readonly List<TestPeer> peers = new();

        public TestPeer Peer(string name, int port)
        {
            var p = new TestPeer(name);
            // Added before the wait for the connection, because Run services only the peers in
            // this list and the new one could not connect otherwise.
            peers.Add(p);
            Assert.True(p.Client.Connect("127.0.0.1", port, "1.5"));
            Run(() => p.Client.IsConnected, TimeSpan.FromSeconds(30));
            return p;
        }

        public void Run(Func<bool> condition, TimeSpan bound)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > bound) Assert.Fail("timed out waiting for a condition");
                // Each pass services every peer, not just the one being waited for, so the room's
                // owner stays active while the test watches the other client's list.
                foreach (var p in peers) p.Client.Service();
                Thread.Sleep(5);
            }
        }

        public void Dispose()
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}
