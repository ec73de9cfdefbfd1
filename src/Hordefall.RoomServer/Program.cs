/*
 * Runs a room server from the command line and turns the outcome into an exit code: 0 after a
 * normal stop or the help text, 1 when the server does not start, 2 for bad arguments. Main first
 * reads every argument into two option objects, then checks the cluster options as a group, since
 * they may come in any order. With cluster options it hands over to ClusterMode; otherwise it
 * starts a RoomServer itself and blocks in WaitForStop until a signal lets it dispose the server.
 */
using System.Globalization;

namespace Hordefall.RoomServer;

public static class Program
{
    const string Usage = "usage: Hordefall.RoomServer [--port N] [--bind ADDRESS] [--quiet]\n" +
        "                   [--cluster NAME --redis HOST:PORT --silo-port S [--advertise ADDRESS]]\n" +
        "  --port N            UDP port to listen on (default 5056)\n" +
        "  --bind ADDRESS      IPv4 address to listen on (default 127.0.0.1)\n" +
        "  --quiet             no line per connection and room\n" +
        "  --cluster NAME      be a node of the cluster NAME: one lobby and room list over all its nodes\n" +
        "  --redis HOST:PORT   the Redis that holds the cluster's membership (with --cluster)\n" +
        "  --silo-port S       TCP port of this node's link to the other nodes (with --cluster)\n" +
        "  --advertise ADDRESS the IPv4 address players and the other nodes reach this node at\n" +
        "                      (default: the --bind address, or 127.0.0.1 when that is 0.0.0.0)";

    public static int Main(string[] args)
    {
        var options = new RoomServerOptions { Verbose = true };
        var cluster = new ClusterArguments();
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; the checks below refuse null, so a
            // missing value ends with exit code 2. A case that takes a value steps i past it, or
            // the value would be read as an option next. A repeated option overwrites the earlier
            // one: "--port 1 --port 2" gives 2.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port":
                    i++;
                    // 0 passes here, but is refused further down for a cluster node.
                    if (!int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) || port < 0 || port > 65535)
                    {
                        Console.Error.WriteLine("--port needs a number from 0 to 65535");
                        return 2;
                    }
                    options.Port = port;
                    break;
                case "--bind":
                    i++;
                    if (next == null || !System.Net.IPAddress.TryParse(next, out _))
                    {
                        Console.Error.WriteLine("--bind needs an IPv4 address");
                        return 2;
                    }
                    options.Bind = next;
                    break;
                case "--quiet": options.Verbose = false; break;
                case "--cluster":
                    i++;
                    // A leading "--" means the name was left out: "--cluster --redis h:1" fails
                    // here instead of naming the cluster "--redis".
                    if (string.IsNullOrWhiteSpace(next) || next.StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine("--cluster needs the cluster's name");
                        return 2;
                    }
                    cluster.Name = next;
                    break;
                case "--redis":
                    i++;
                    if (!ClusterArguments.IsHostPort(next))
                    {
                        Console.Error.WriteLine("--redis needs HOST:PORT");
                        return 2;
                    }
                    cluster.Redis = next;
                    break;
                case "--silo-port":
                    i++;
                    // Unlike --port, 0 is refused, because a SiloPort of 0 means "not given" in
                    // the checks after the loop.
                    if (!int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int silo) || silo <= 0 || silo > 65535)
                    {
                        Console.Error.WriteLine("--silo-port needs a number from 1 to 65535");
                        return 2;
                    }
                    cluster.SiloPort = silo;
                    break;
                case "--advertise":
                    i++;
                    if (next == null || !System.Net.IPAddress.TryParse(next, out var advertise) || advertise.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || advertise.Equals(System.Net.IPAddress.Any))
                    {
                        Console.Error.WriteLine("--advertise needs the IPv4 address of this machine that others reach");
                        return 2;
                    }
                    cluster.Advertise = advertise;
                    break;
                case "--help": case "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (cluster.Name != null || cluster.Redis != null || cluster.SiloPort != 0 || cluster.Advertise != null)
        {
            if (cluster.Name == null || cluster.Redis == null || cluster.SiloPort == 0)
            {
                Console.Error.WriteLine("a cluster node needs --cluster NAME, --redis HOST:PORT and --silo-port S");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            if (options.Port == 0)
            {
                Console.Error.WriteLine("a cluster node needs a fixed --port: the other nodes send players to it");
                return 2;
            }
            return ClusterMode.Run(options, cluster);
        }
        // Disposed on each return below, so also when Start fails.
        using var server = new RoomServer(options);
        if (!server.Start()) return 1;
        Console.WriteLine($"Hordefall room server on {options.Bind}:{server.Port}. Ctrl+C stops it.");
        WaitForStop();
        return 0;
    }

    /// <summary>Blocks until Ctrl+C or SIGTERM.</summary>
    internal static void WaitForStop()
    {
        // Stays set once set, so a signal that arrives before Wait is not lost.
        using var stop = new ManualResetEventSlim();
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext c)
        {
            // Without this the runtime would end the process at once, and Main would not get to
            // dispose the server.
            c.Cancel = true;
            stop.Set();
        }
        // Using locals are disposed in reverse order, so both registrations go before the event
        // their handler sets.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        stop.Wait();
    }
}
