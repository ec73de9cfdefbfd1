using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Net;

/// <summary>The networking client: polls the transport and delivers notifications and remote calls.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The client is released in Shutdown, which the host calls for every module.")]
public sealed class NetModule : HostModule
{
    NetClient? client;

    public override int Order => 20;

    /// <summary>The client this host runs.</summary>
    public NetClient Client => client ??= Network.Client;

    protected internal override void Initialize()
    {
        client = new NetClient(sceneBound: true);
        Network.Client = client;
        Scenes.Loaded += OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene) => client?.SceneLoaded();

    protected internal override void BeginFrame()
    {
        var c = Client;
        c.Poll();
        // Right after a load the new scene's objects woke but have not started: calls wait for late in the frame.
        if (!c.HoldThisBeginFrame) c.Dispatch();
    }

    protected internal override void LateFrame()
    {
        var c = Client;
        c.Dispatch();
        c.SendStreams();
    }

    protected internal override void EndFrame() => Client.Flush();

    protected internal override void Shutdown()
    {
        Scenes.Loaded -= OnSceneLoaded;
        if (client != null && Network.Client == client) Network.Shutdown();
        else client?.Dispose();
        client = null;
    }
}
