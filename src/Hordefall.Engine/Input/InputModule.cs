using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Input;

/// <summary>Polls keyboard, mouse, gamepad and touches; answers the virtual axes and buttons.</summary>
public sealed class InputModule : HostModule
{
    public override int Order => 10;
}
