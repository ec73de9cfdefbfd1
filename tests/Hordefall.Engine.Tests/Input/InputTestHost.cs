/*
 * Gives input tests a headless engine whose keyboard, mouse, gamepad and touch devices are driven
 * from code. The constructor builds a TestHost, binds the names and adds the input and UI modules;
 * a test then changes Sim, calls Frame and asks the static Input class. The session tests use
 * Bindings too, so a changed entry also affects replay and recording.
 */
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Tests.Support;
using Hordefall.Engine.Ui;

namespace Hordefall.Engine.Tests.Input;

/// <summary>A headless host with the input and UI modules, the tests' bindings, and the simulated devices at hand.</summary>
internal sealed class InputTestHost : IDisposable
{
    /// <summary>A binding set of the usual shapes: key axes, mouse axes, mouse and pad buttons, triggers.</summary>
    public static readonly InputBinding[] Bindings =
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
        new("Perks") { PositiveKeys = [Key.E], PadButtons = [PadButton.Start, PadButton.RightShoulder] },
    ];

    public TestHost Test { get; }
    /// <summary>
    /// Comes from a static member of InputModule and not from this instance, so keep one host alive
    /// at a time.
    /// </summary>
    public SimulatedInput Sim => InputModule.Simulated;

    /// <summary>
    /// The callback is handed to TestHost to adjust the options, for example to turn on touch mode
    /// or set a screen size.
    /// </summary>
    public InputTestHost(Action<HostOptions>? configure = null)
    {
        Test = new TestHost(configure: configure);
        // Bindings are static, so names bound by an earlier test are dropped before the set goes
        // in.
        Engine.Input.Input.ClearBindings();
        Engine.Input.Input.Bind(Bindings);
        Test.Host.AddModule(new InputModule());
        Test.Host.AddModule(new UiModule());
    }

    /// <summary>
    /// Device input set on Sim reaches the queries when a frame runs, so call this between a change
    /// and its assertion.
    /// </summary>
    public void Frame(int n = 1) => Test.Frame(n);

    public void Dispose() => Test.Dispose();
}
