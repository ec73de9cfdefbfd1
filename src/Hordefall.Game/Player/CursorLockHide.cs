using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Game.Player;

/// <summary>
/// Asks for the captured pointer (locked to the window and hidden) from the start and every frame,
/// through the one owner of the pointer: an open window still frees it.
/// </summary>
public sealed class CursorLockHide : Component
{
    protected override void Start() => PointerCapture.Requested = true;

    protected override void Update()
    {
        if (!PointerCapture.Requested) PointerCapture.Requested = true;
    }
}

/// <summary>Hides the mouse pointer every frame, except while a window or panel holds it free for clicking.</summary>
public sealed class MouseLock : Component
{
    protected override void Update()
    {
        if (PointerCapture.FreeCount == 0 && Input.CursorVisible) Input.CursorVisible = false;
    }
}
