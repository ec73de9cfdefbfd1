/*
 * Measures how many bytes per second each client of a full room downloads, over real connections
 * to a room server in the same process. Run calls Measure three times, with button messages on
 * change, every frame and not at all, and prints only if all three gave a result. Each Measure
 * starts its own server and clients, fills the room, then plays about four seconds of paced
 * traffic and compares the byte counters before and after. One thread drives every client, so
 * nothing moves unless Pump or the frame loop services them.
 */
using System.Diagnostics;
using Hordefall.Engine.Net;
using Hordefall.RoomServer;

namespace Hordefall.Bench;

/// <summary>
/// One room of 4 players and 10 zombies, as the game sends it: every character's 14-value stream at
/// 20 ticks/s, every owner's buttons (5 flags, buffered for late joiners) whenever they change (a
/// player mashing fire: 4 changes a second), and the master's 10 zombie streams (7 values) at 20
/// ticks/s. Prints each client's download against the 20 KB/s target, and what sending the buttons
/// every frame (60 frames/s) instead would cost.
/// </summary>
public sealed class OnlineTrafficBench : IBenchmark
{
    public string Name => "online";

    const int Players = 4, Zombies = 10, TickRate = 20, FrameRate = 60;
    /// <summary>
    /// 110 and 39 bytes. If each stream reaches every other client, a non-master receives (3 * 110
    /// + 10 * 39) * 20 = 14,400 bytes/s, about 14.1 KB/s before headers.
    /// </summary>
    const int CharacterBytes = 27 * 4 + 2, ZombieBytes = 9 * 4 + 3;
    const double TargetKBs = 20;
    const int ButtonChangesPerSecond = 4;

    public void Run(string[] args)
    {
        // Counted in frames: 60 / 4 = 15, so buttons go out on frames 15, 30, 45 and 60 of each
        // second. The division is integral, so a rate that does not divide 60 would be rounded.
        var withButtons = Measure(buttonEvery: FrameRate / ButtonChangesPerSecond);
        var everyFrame = Measure(buttonEvery: 1);
        var streamsOnly = Measure(buttonEvery: 0);
        if (withButtons == null || everyFrame == null || streamsOnly == null) return;
        Console.WriteLine($"room of {Players} players and {Zombies} zombies, streams at {TickRate} ticks/s, buttons {ButtonChangesPerSecond} changes/s per player");
        Console.WriteLine($"download of the busiest client (not the master): {withButtons.Value.Payload:F1} KB/s payload, {withButtons.Value.Wire:F1} KB/s with the transport's headers " +
            $"(target <= {TargetKBs} KB/s: {withButtons.Value.Wire / TargetKBs:F2} of it)");
        Console.WriteLine($"streams alone: {streamsOnly.Value.Wire:F1} KB/s; buttons on change add {withButtons.Value.Wire - streamsOnly.Value.Wire:F1} KB/s; " +
            $"buttons every frame would make it {everyFrame.Value.Wire:F1} KB/s ({everyFrame.Value.Wire / withButtons.Value.Wire:F2} times as much)");
    }

    static (double Payload, double Wire)? Measure(int buttonEvery)
    {
        using var server = new RoomServer.RoomServer(new RoomServerOptions { Port = 0 });
        if (!server.Start()) { Console.WriteLine("server did not start"); return null; }
        // ToList matters: a lazy query would build new clients at each enumeration.
        var clients = Enumerable.Range(0, Players).Select(_ => new NetClient(sceneBound: false, manualMode: true)).ToList();
        try
        {
            foreach (var c in clients) c.Connect("127.0.0.1", server.Port, "1.5");
            if (!Pump(clients, () => clients.All(c => c.IsConnected))) { Console.WriteLine("clients did not connect"); return null; }
            clients[0].CreateRoom("bench", new RoomOptions { MaxPlayers = Players });
            if (!Pump(clients, () => clients[0].InRoom)) return null;
            foreach (var c in clients.Skip(1)) c.JoinRoom("bench");
            // Waits until every client sees all four players, so the measurement starts with a
            // full room.
            if (!Pump(clients, () => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == Players))) { Console.WriteLine("clients did not join"); return null; }

            int[] characterViews = clients.Select(c => c.SendInstantiate("Mult_MainPlayerLocal_S", default, System.Numerics.Quaternion.Identity)).ToArray();
            int[] zombieViews = Enumerable.Range(0, Zombies).Select(_ => clients[0].SendInstantiate("ZMan_mult_mob", default, System.Numerics.Quaternion.Identity)).ToArray();
            // The condition is never true, so this services the clients for the whole 0.3 s,
            // letting the instantiation traffic drain before the baseline counters are read.
            Pump(clients, () => false, 0.3);

            var character = new byte[CharacterBytes];
            var zombie = new byte[ZombieBytes];
            // The outer array is the argument list; its single argument is the inner array of five
            // flags.
            var flags = new object?[] { new object?[] { false, true, false, false, false } };
            long[] payload0 = clients.Select(c => c.BytesReceived).ToArray();
            long[] wire0 = clients.Select(c => c.TransportBytesReceived).ToArray();
            var watch = Stopwatch.StartNew();
            const double seconds = 4;
            int frame = 0;
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                frame++;
                for (int i = 0; i < clients.Count; i++)
                {
                    var c = clients[i];
                    // Zero turns buttons off, and testing it first also keeps the remainder from
                    // dividing by zero.
                    if (buttonEvery > 0 && frame % buttonEvery == 0) c.SendRpc(characterViews[i], "RPC_updateControls", RpcTarget.OthersBuffered, flags);
                    if (frame % (FrameRate / TickRate) == 0)
                    {
                        c.SendStream(characterViews[i], character);
                        if (i == 0) foreach (int z in zombieViews) c.SendStream(z, zombie);
                    }
                    c.Poll();
                    c.Dispatch();
                    c.Flush();
                }
                double due = frame / (double)FrameRate;
                // Paces against the total frame count, not the previous frame: frame 60 is due at
                // 1.0 s, so at 0.98 s it sleeps 20 ms. A late loop skips the sleep and catches up,
                // which keeps the average rate.
                double ahead = due - watch.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            // The real duration, slightly over four seconds, so an overrun does not inflate the
            // rates.
            double s = watch.Elapsed.TotalSeconds;
            // The busiest client: any but the master, which sends the zombies instead of receiving them.
            double payload = clients.Select((c, i) => c.BytesReceived - payload0[i]).Max() / s / 1024;
            double wire = clients.Select((c, i) => c.TransportBytesReceived - wire0[i]).Max() / s / 1024;
            return (payload, wire);
        }
        finally
        {
            // Runs on the early returns too, and before the server is disposed, whose scope is the
            // whole method.
            foreach (var c in clients) c.Dispose();
        }
    }

    static bool Pump(List<NetClient> clients, Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in clients) c.Service();
            if (done()) return true;
            Thread.Sleep(1);
        }
        // A last check after the timeout, for a condition met during the final sleep.
        return done();
    }
}
