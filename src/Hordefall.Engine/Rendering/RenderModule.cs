using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Rendering;

/// <summary>The window and the drawing of the active scene.</summary>
public sealed class RenderModule : HostModule
{
    public override int Order => 50;
}
