using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hordefall.HashCompare;
using Hordefall.RoomServer;
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Online;

/// <summary>
/// A real room server in this process and full game clients beside it: each client is the built
/// executable run headless in its own process (its own class-wide state), online in a quick-match
/// room, with its own replay, data folder, report and state-hash log. The clients hold their level
/// until every player is in the room and then run at the pace of real time to a fixed frame count;
/// the tests read what they leave behind.
/// </summary>
public sealed partial class GameClients : IDisposable
{
    public const string Map = "map_survive";

    readonly ITestOutputHelper? output;
    readonly List<GameClient> clients = new();

    public GameClients(ITestOutputHelper? output = null)
    {
        this.output = output;
        Server = new RoomServer.RoomServer(new RoomServerOptions { Port = 0, Bind = "127.0.0.1" });
        Assert.True(Server.Start(), "the room server starts on a loopback port");
        Dir = Path.Combine(Path.GetTempPath(), "hordefall-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public RoomServer.RoomServer Server { get; }

    /// <summary>The clients added from now on make the map's bots (by default they play without them).</summary>
    public bool LevelBots { get; set; }
    public string Dir { get; }

    /// <summary>The executable, built beside the tests (a project reference).</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Hordefall.dll");

    /// <summary>
    /// A client that will play <paramref name="replay"/> (replay lines; the header is added) for
    /// <paramref name="frames"/> frames, waiting for <paramref name="waitPlayers"/> members first.
    /// </summary>
    public GameClient Add(string name, string replay, int frames, int waitPlayers, params string[] extra) => Add(name, replay, frames, waitPlayers, true, extra);

    /// <summary>As above; <paramref name="endTogether"/> false lets this client leave at its last frame without waiting for the others.</summary>
    public GameClient Add(string name, string replay, int frames, int waitPlayers, bool endTogether, params string[] extra)
    {
        var dir = Path.Combine(Dir, name);
        Directory.CreateDirectory(dir);
        var replayPath = Path.Combine(dir, "replay.txt");
        File.WriteAllText(replayPath, $"# {name}\nseed {11 + clients.Count}\n{replay}\n");
        var args = new List<string>
        {
            GameDll, "--headless", "--data-dir", dir, "--server", $"127.0.0.1:{Server.Port}", "--online", "--scene", Map,
            "--wait-players", waitPlayers.ToString(CultureInfo.InvariantCulture), "--replay", replayPath,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--report", Path.Combine(dir, "report.json"),
            "--hash-every", "30", "--hash-detail",
        };
        if (endTogether) args.Add("--wait-end");
        // The map's bot spawners stay empty unless a test asks for the level's bots.
        if (!LevelBots) args.Add("--no-bots");
        args.AddRange(extra);
        var c = new GameClient(name, dir, args);
        clients.Add(c);
        return c;
    }

    /// <summary>Stores a value in a client's store before it starts (its data folder's database).</summary>
    public static void StoreInt(GameClient client, string key, int value)
    {
        Hordefall.Engine.Store.Prefs.Open(client.Dir);
        try
        {
            Hordefall.Engine.Store.Prefs.SetInt(key, value);
            Hordefall.Engine.Store.Prefs.Flush();
        }
        finally { Hordefall.Engine.Store.Prefs.UseMemory(); }
    }

    /// <summary>Gives a client's store a weapon record that carries these rows besides the pistol (as after the shop).</summary>
    public static void StoreWeapons(GameClient client, params int[] rows)
    {
        Hordefall.Engine.Store.Prefs.Open(client.Dir);
        try
        {
            var record = new Hordefall.Game.Level.Constants.WeaponsClass();
            foreach (int row in rows) { record.wConf[row].en = true; record.wConf[row].avail = true; }
            Hordefall.Game.Level.Constants.SaveWeaponsClass(record);
            Hordefall.Engine.Store.Prefs.Flush();
        }
        finally { Hordefall.Engine.Store.Prefs.UseMemory(); }
    }

    /// <summary>Starts every client not started yet and waits for all to end (each must exit 0).</summary>
    public void Run(TimeSpan? timeout = null)
    {
        foreach (var c in clients) c.Start();
        WaitAll(timeout);
    }

    /// <summary>Waits for every started client to end.</summary>
    public void WaitAll(TimeSpan? timeout = null)
    {
        foreach (var c in clients.Where(c => c.Started)) c.Wait(timeout ?? TimeSpan.FromSeconds(120));
        foreach (var c in clients.Where(c => c.Started))
        {
            output?.WriteLine($"--- {c.Name} exited {c.ExitCode}\n{c.Console}");
            Assert.True(c.ExitCode == 0, $"{c.Name} exited {c.ExitCode}:\n{c.Console}\n{c.LogTail(40)}");
        }
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        Server.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One game client process and what it left: its console, log, report and hash log.</summary>
public sealed partial class GameClient : IDisposable
{
    readonly List<string> args;
    readonly StringBuilder console = new();
    Process? process;

    internal GameClient(string name, string dir, List<string> args)
    {
        Name = name;
        Dir = dir;
        this.args = args;
    }

    public string Name { get; }
    public string Dir { get; }
    public bool Started => process != null;
    public int ExitCode { get; private set; } = -1;

    public string Console { get { lock (console) return console.ToString(); } }

    public string LogPath => Path.Combine(Dir, "hordefall.log");

    public void Start()
    {
        if (process != null) return;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (console) console.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (console) console.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public void Wait(TimeSpan timeout)
    {
        if (process == null) return;
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            ExitCode = -1;
            lock (console) console.AppendLine(CultureInfo.InvariantCulture, $"(killed after {timeout.TotalSeconds:0} s)");
            return;
        }
        process.WaitForExit();
        ExitCode = process.ExitCode;
    }

    /// <summary>Waits until a line of the client's log contains the text (false after the timeout).</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (LogLines().Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (process is { HasExited: true }) return false;
            Thread.Sleep(50);
        }
        return false;
    }

    public IEnumerable<string> LogLines()
    {
        if (!File.Exists(LogPath)) return Array.Empty<string>();
        using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        var lines = new List<string>();
        while (r.ReadLine() is string line) lines.Add(line);
        return lines;
    }

    public string LogTail(int n) => string.Join("\n", LogLines().TakeLast(n));

    public bool Logged(string text) => LogLines().Any(l => l.Contains(text, StringComparison.Ordinal));

    public JsonObject Report => JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, "report.json")))!.AsObject();

    public JsonArray Players => Report["players"]!.AsArray();

    public HashLog HashLog => HashLog.Parse(Name, LogLines());

    /// <summary>The actor number the room gave this client.</summary>
    public int Actor
    {
        get
        {
            foreach (var line in LogLines())
            {
                var m = ActorLine().Match(line);
                if (m.Success) return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            throw new InvalidOperationException($"{Name} never joined a room:\n{LogTail(30)}");
        }
    }

    /// <summary>This client's report entry for the character of that actor (null when it has none).</summary>
    public JsonObject? PlayerOf(int actor) => Players.Select(p => p!.AsObject()).FirstOrDefault(p => (int)p["actor"]! == actor && !(bool)p["bot"]!);

    public static float[] Position(JsonObject player) => player["position"]!.AsArray().Select(v => (float)v!).ToArray();

    [GeneratedRegex("Joined room \".*\" as actor (\\d+)")]
    private static partial Regex ActorLine();

    public void Dispose()
    {
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process?.Dispose();
    }
}
