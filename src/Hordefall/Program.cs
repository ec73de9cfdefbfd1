using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        Log.Echo = true;
        // Online play without a server address set: the game hosts a room server on loopback itself.
        Engine.Net.Network.EmbeddedServerFactory = new RoomServer.EmbeddedServerFactory();
        using var host = StandardModules.CreateHost(options);
        Game.GameSetup.Register(host);
        return host.Run();
    }
}
