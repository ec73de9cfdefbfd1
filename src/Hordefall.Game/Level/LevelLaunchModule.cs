using Hordefall.Engine.Hosting;
using Hordefall.Game.Content;

namespace Hordefall.Game.Level;

/// <summary>Prepares a map start from the command line once the store is open (it runs after the store module).</summary>
public sealed class LevelLaunchModule : HostModule
{
    public override int Order => 90;

    protected override void Initialize() => LevelLaunch.PrepareMapStart(Host.Options);
}
