using LiteNetLib;

namespace Hordefall.RoomServer.Tests.Net;

/// <summary>The server waits on the transport's private socket; an update of the transport must not lose it unnoticed.</summary>
public sealed class TransportSocketTests
{
    [Fact]
    public void The_transport_still_has_the_socket_field_the_server_reads_and_a_started_server_waits_on_it()
    {
        var field = RoomServer.SocketField(typeof(NetManager));
        Assert.True(field != null, $"LiteNetLib's NetManager has no Socket field \"{RoomServer.TransportSocketField}\" any more: find the new name and update RoomServer.TransportSocketField");

        using var server = new RoomServer(new RoomServerOptions { Port = 0, Bind = "127.0.0.1" });
        Assert.True(server.Start());
        Assert.True(server.WaitsOnSocket);
    }
}
