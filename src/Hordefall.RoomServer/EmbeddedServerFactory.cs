using Hordefall.Protocol;

namespace Hordefall.RoomServer;

/// <summary>Lets the game process run a room server of its own (registered by the executable).</summary>
public sealed class EmbeddedServerFactory : IEmbeddedServerFactory
{
    public IEmbeddedServer? Start(string bindAddress, int port)
    {
        var server = new RoomServer(new RoomServerOptions { Bind = bindAddress, Port = port });
        return server.Start() ? new Embedded(server) : null;
    }

    sealed class Embedded : IEmbeddedServer
    {
        readonly RoomServer server;
        public Embedded(RoomServer server) => this.server = server;
        public int Port => server.Port;
        public void Dispose() => server.Dispose();
    }
}
