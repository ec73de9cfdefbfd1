using System.Diagnostics;
using Hordefall.Engine.Net;
using Hordefall.RoomServer;

namespace Hordefall.TestSupport;

/// <summary>
/// A room server on a loopback port the OS picks, and the pump that drives everything around it:
/// each step services the tracked clients (and runs a frame of the tracked host, whose network
/// module services its own client), until a condition holds or a timeout fails the test.
/// </summary>
public class NetPump : IDisposable
{
    public const string Version = "1.5";
    public RoomServer.RoomServer Server { get; }
    readonly List<NetClient> clients = new();
    HeadlessHost? host;

    public NetPump(RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions();
        options.Port = 0;
        options.Bind = "127.0.0.1";
        Server = new RoomServer.RoomServer(options);
        Assert.True(Server.Start());
    }

    /// <summary>Services this client on every step (the pump disposes it).</summary>
    public void Track(NetClient c) => clients.Add(c);

    /// <summary>Runs a frame of this host on every step (null: none).</summary>
    public void Track(HeadlessHost? h) => host = h;

    /// <summary>A bare client connected to the server.</summary>
    public TestPeer Peer(string name, string version = Version)
    {
        var p = new TestPeer(name);
        clients.Add(p.Client);
        Assert.True(p.Client.Connect("127.0.0.1", Server.Port, version));
        Pump(() => p.Client.IsConnected);
        return p;
    }

    /// <summary>A peer that created a room.</summary>
    public TestPeer Host(string name, string room, RoomOptions? options = null)
    {
        var p = Peer(name);
        Assert.True(p.Client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 4 }));
        Pump(() => p.Client.InRoom);
        return p;
    }

    /// <summary>A peer that joined a room by name.</summary>
    public TestPeer Joiner(string name, string room)
    {
        var p = Peer(name);
        Assert.True(p.Client.JoinRoom(room));
        Pump(() => p.Client.InRoom);
        return p;
    }

    /// <summary>Steps until the condition holds (fails after the timeout).</summary>
    public void Pump(Func<bool> condition, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) Assert.Fail("timed out waiting for a condition");
            Step();
        }
    }

    /// <summary>Steps for a while (to show that something does not arrive).</summary>
    public void Settle(int ms = 150)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) Step();
    }

    void Step()
    {
        host?.Frame();
        foreach (var c in clients) c.Service();
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}
