using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Input;

/// <summary>Polls keyboard, mouse, gamepad and touches once a frame; answers the virtual axes and buttons.</summary>
public sealed class InputModule : HostModule
{
    RaylibInputSource? windowSource;

    public override int Order => 10;

    /// <summary>The simulated devices that headless hosts read (the same object as <see cref="Input.Simulate"/>).</summary>
    public static SimulatedInput Simulated => Input.Simulate;

    protected internal override void Initialize()
    {
        Input.Reset();
        Input.TouchMode = Host.Options.Touch;
        Screen.Configure(Host.Options.Width, Host.Options.Height, !Host.Headless);
    }

    protected internal override void BeginFrame()
    {
        IInputSource source = Input.Simulate;
        if (!Host.Headless && Screen.WindowReady) source = windowSource ??= new RaylibInputSource();
        Input.Update(source, Clock.UnscaledDeltaTime);
        PointerCapture.Refresh();
    }

    protected internal override void Shutdown()
    {
        if (windowSource != null && Screen.WindowReady && Input.CursorLocked) Input.CursorLocked = false;
    }
}
