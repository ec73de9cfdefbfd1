using Hordefall.Engine.Input;

namespace Hordefall.Game.Content;

/// <summary>The game's virtual axes and buttons with their desktop bindings (mouse and keyboard, and a gamepad).</summary>
public static class InputBindings
{
    public static readonly IReadOnlyList<InputBinding> All =
    [
        new("Horizontal") { NegativeKeys = [Key.A, Key.LeftArrow], PositiveKeys = [Key.D, Key.RightArrow], Stick = PadAxis.LeftX },
        new("Vertical") { NegativeKeys = [Key.S, Key.DownArrow], PositiveKeys = [Key.W, Key.UpArrow], Stick = PadAxis.LeftY },
        new("Mouse X") { Mouse = MouseAxis.X, Stick = PadAxis.RightX },
        new("Mouse Y") { Mouse = MouseAxis.Y, Stick = PadAxis.RightY },
        new("Mouse ScrollWheel") { Mouse = MouseAxis.Wheel },
        new("Fire1") { MouseButtons = [0], Trigger = PadAxis.RightTrigger },
        new("Aim") { MouseButtons = [1], Trigger = PadAxis.LeftTrigger },
        new("Sprint") { PositiveKeys = [Key.LeftShift], PadButtons = [PadButton.LeftStickPress] },
        new("Fire3") { PositiveKeys = [Key.G], PadButtons = [PadButton.North] },
        new("Melee") { PositiveKeys = [Key.F], PadButtons = [PadButton.East] },
        new("Weapon") { PositiveKeys = [Key.Q], MouseButtons = [2], PadButtons = [PadButton.West] },
        new("Reload") { PositiveKeys = [Key.R], PadButtons = [PadButton.RightStickPress] },
        new("Perks") { PositiveKeys = [Key.E], PadButtons = [PadButton.Start, PadButton.RightShoulder] },
    ];

    /// <summary>Registers (or re-registers) the set with the engine's input, and as the defaults of the key list.</summary>
    public static void Register()
    {
        Input.Bind(All);
        Game.Frontend.KeyBindings.Table = All;
    }
}
