/*
 * Builds a game host from its options and registers the engine's standard modules on it, one new
 * instance of each per host.
 */
using Hordefall.Engine.Audio;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;

namespace Hordefall.Engine.Hosting;

/// <summary>The modules every game host runs with, for its face.</summary>
public static class StandardModules
{
    public static GameHost CreateHost(HostOptions options)
    {
        var host = new GameHost(options);
        host.AddModule(new StoreModule());
        host.AddModule(new InputModule());
        host.AddModule(new NetModule());
        host.AddModule(new AudioModule());
        // A headless host gets no RenderModule but still gets UiModule, so the other modules must
        // cope without a renderer.
        if (!options.Headless) host.AddModule(new RenderModule());
        host.AddModule(new UiModule());
        host.AddModule(new SessionModule());
        return host;
    }
}
