using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Tests.Support;

/// <summary>The shared headless host under the game tests' name, with the game's input bindings registered.</summary>
public sealed class TestHost(bool standardModules = false, Action<HostOptions>? configure = null, string? dataDir = null)
    : HeadlessHost(standardModules, configure, dataDir, Hordefall.Game.Content.InputBindings.Register);
