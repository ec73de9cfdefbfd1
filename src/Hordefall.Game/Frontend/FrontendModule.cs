using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Frontend;

/// <summary>Applies the player's stored front-end settings once the store is open, whatever scene the game starts in.</summary>
public sealed class FrontendModule : HostModule
{
    public override int Order => 92;

    protected override void Initialize()
    {
        KeyBindings.LoadStored();
        PlayerName.Apply();
        DisplaySettings.ApplyStored();
    }
}
