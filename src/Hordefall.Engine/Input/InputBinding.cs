namespace Hordefall.Engine.Input;

/// <summary>Where a virtual input reads mouse motion from.</summary>
public enum MouseAxis { None, X, Y, Wheel }

/// <summary>
/// The desktop bindings of one named virtual axis or button. An axis has negative keys (it eases
/// toward -1/0/1); a button has positive keys, mouse buttons or pad buttons; sticks, triggers and
/// mouse motion pass their analog value through. The game registers its set with <see cref="Input.Bind(InputBinding)"/>.
/// </summary>
public sealed record InputBinding(string Name)
{
    public Key[] PositiveKeys { get; init; } = [];
    public Key[] NegativeKeys { get; init; } = [];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int[] MouseButtons { get; init; } = [];
    public PadButton[] PadButtons { get; init; } = [];
    public PadAxis? Stick { get; init; }
    public PadAxis? Trigger { get; init; }
    public MouseAxis Mouse { get; init; }
}
