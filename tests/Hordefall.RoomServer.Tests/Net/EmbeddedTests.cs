/*
 * Runs the static Network entry point with an empty address, so connecting starts a server in this
 * process, and then with an explicit address aimed at that same server. Clients are serviced by
 * hand in loops of at most 30 seconds, because no host runs frames here. Network, NetSettings and
 * Scenes are static, so the finally block puts them back for later tests.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;

namespace Hordefall.RoomServer.Tests.Net;

public sealed class EmbeddedTests
{
    [Fact]
    public void Without_a_server_address_the_client_starts_the_embedded_server_and_a_second_one_shares_it()
    {
        var savedPort = NetSettings.ServerPort;
        Network.Shutdown();
        Network.EmbeddedServerFactory = new EmbeddedServerFactory();
        NetSettings.ServerAddress = "";
        NetSettings.ServerPort = 0;
        NetClient? first = null;
        try
        {
            first = Network.Client;
            var rec = new Recorder();
            Network.Client.AddListener(rec);
            Assert.True(Network.ConnectUsingSettings("1.5"));
            Assert.NotNull(Network.EmbeddedServer);
            int port = Network.EmbeddedServer!.Port;
            Assert.NotEqual(0, port);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!rec.Events.Contains("connected") && DateTime.UtcNow < deadline) { Network.Client.Service(); Thread.Sleep(1); }
            Assert.True(Network.IsConnected);

            // A second window finds the port taken and uses the server that holds it.
            var second = new EmbeddedServerFactory().Start("127.0.0.1", port);
            Assert.Null(second);

            // An explicit address wins over the embedded server.
            NetSettings.ServerAddress = "127.0.0.1:" + port;
            // Disposed when the try block ends, before the finally block runs. Replacing
            // Network.Client leaves the first client reachable only through the local variable,
            // which is why that one is disposed by hand.
            using var other = new NetClient();
            Network.Client = other;
            Assert.True(Network.ConnectUsingSettings("1.5"));
            deadline = DateTime.UtcNow.AddSeconds(30);
            while (!other.IsConnected && DateTime.UtcNow < deadline) { other.Service(); Thread.Sleep(1); }
            Assert.True(other.IsConnected);
        }
        finally
        {
            Network.Shutdown();
            first?.Dispose();
            Network.EmbeddedServerFactory = null;
            NetSettings.ServerAddress = "";
            NetSettings.ServerPort = savedPort;
            Scenes.ResetAll();
        }
    }
}
