using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Tests.Support;

/// <summary>The shared headless host under the engine tests' name.</summary>
public sealed class TestHost(bool standardModules = false, Action<HostOptions>? configure = null, string? dataDir = null)
    : HeadlessHost(standardModules, configure, dataDir);
