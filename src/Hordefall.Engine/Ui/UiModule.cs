using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Ui;

/// <summary>Canvases: layout, input routing to buttons, sliders and toggles, and drawing.</summary>
public sealed class UiModule : HostModule
{
    public override int Order => 60;
}
