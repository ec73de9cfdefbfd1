using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Store;

/// <summary>Opens the store in the data folder and commits the frame's sets at the end of the frame.</summary>
public sealed class StoreModule : HostModule
{
    public override int Order => 5;

    protected internal override void Initialize() => Prefs.Open(Host.DataDir);

    protected internal override void BeginFrame() => Prefs.SyncFromOthers();

    protected internal override void EndFrame() => Prefs.EndFrame();

    protected internal override void Shutdown() => Prefs.Close();
}
