using Hordefall.Engine.Hosting;

namespace Hordefall;

public static class Program
{
    public static int Main(string[] args)
    {
        // A reminder that the user's timer service runs when it is due: one desktop notification.
        if (args.Length > 0 && args[0] == Engine.Desktop.DesktopNotifier.NotifyOption) return Engine.Desktop.DesktopNotifier.RunNotifyCommand("Hordefall", args);
        // Online play without a server address set: the game hosts a room server on loopback itself.
        Engine.Net.Network.EmbeddedServerFactory = new RoomServer.EmbeddedServerFactory();
        return Launcher().Run(args);
    }

    /// <summary>The game's launcher: its options, its content and modules.</summary>
    public static GameLauncher Launcher(TextWriter? output = null, TextWriter? errors = null) => new()
    {
        RegisterOptions = Game.GameSetup.RegisterOptions,
        RegisterGame = Game.GameSetup.Register,
        Out = output ?? Console.Out,
        Err = errors ?? Console.Error,
    };
}
