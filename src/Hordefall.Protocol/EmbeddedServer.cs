namespace Hordefall.Protocol;

/// <summary>A room server running inside the game process.</summary>
public interface IEmbeddedServer : IDisposable
{
    int Port { get; }
}

/// <summary>Starts a room server inside the game process (the executable registers one with the client).</summary>
public interface IEmbeddedServerFactory
{
    /// <summary>Starts a server on that address and port; null when the port is taken.</summary>
    IEmbeddedServer? Start(string bindAddress, int port);
}
