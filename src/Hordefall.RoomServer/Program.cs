/*
 * Runs the room server as a console program: it turns the arguments into options, starts the
 * server and blocks the main thread until SIGINT or SIGTERM sets an event. The exit code is 0
 * after a signal or the help text, 1 when the server does not start and 2 for bad arguments.
 */
using System.Globalization;

namespace Hordefall.RoomServer;

public static class Program
{
    const string Usage = "usage: Hordefall.RoomServer [--port N] [--bind ADDRESS] [--quiet]\n" +
        "  --port N         UDP port to listen on (default 5056)\n" +
        "  --bind ADDRESS   IPv4 address to listen on (default 127.0.0.1)\n" +
        "  --quiet          no line per connection and room";

    public static int Main(string[] args)
    {
        var options = new RoomServerOptions { Verbose = true };
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument, which both value checks below refuse.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port":
                    // Steps over the value so the loop does not take it for an option.
                    i++;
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
                case "--help": case "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        using var server = new RoomServer(options);
        if (!server.Start()) return 1;
        // Prints the server's own port rather than the requested one, since --port also accepts 0.
        Console.WriteLine($"Hordefall room server on {options.Bind}:{server.Port}. Ctrl+C stops it.");
        using var stop = new ManualResetEventSlim();
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext c)
        {
            // Cancels the default handling, which would end the process before Main could return
            // and dispose the server.
            c.Cancel = true;
            stop.Set();
        }
        // Using declarations are disposed in reverse order, so the signal handlers are
        // unregistered before the event they set, and the server goes last.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        stop.Wait();
        return 0;
    }
}
