using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Tests.Support;
using Hordefall.Engine.Ui;

namespace Hordefall.Engine.Tests.Input;

/// <summary>A headless host with the input and UI modules, and the simulated devices at hand.</summary>
internal sealed class InputTestHost : IDisposable
{
    public TestHost Test { get; }
    public SimulatedInput Sim => InputModule.Simulated;

    public InputTestHost(Action<HostOptions>? configure = null)
    {
        Test = new TestHost(configure: configure);
        Test.Host.AddModule(new InputModule());
        Test.Host.AddModule(new UiModule());
    }

    public void Frame(int n = 1) => Test.Frame(n);

    public void Dispose() => Test.Dispose();
}
