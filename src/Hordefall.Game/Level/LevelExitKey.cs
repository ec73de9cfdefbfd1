using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Game.Level;

/// <summary>Leaves the level on Backspace (the in-level HUD's exit, until the HUD is built).</summary>
public sealed class LevelExitKey : Component
{
    bool leaving;

    protected override void Update()
    {
        if (leaving || !Input.GetKeyDown(Key.Backspace) || Hud.HUDProcessing.Current != null) return;   // the HUD leaves by itself
        var spawn = Scene?.FindComponent<PlayerSpawn>();
        if (spawn == null) return;
        leaving = true;
        spawn.ExitToMainMenu(0);
    }
}
