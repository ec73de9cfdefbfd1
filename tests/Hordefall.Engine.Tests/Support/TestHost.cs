using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Tests.Support;

/// <summary>
/// A headless host over a fresh data folder and an empty scene; disposing it removes the folder.
/// Build it with only the modules a test needs, or with the standard set.
/// </summary>
public sealed class TestHost : IDisposable
{
    public GameHost Host { get; }
    public string DataDir { get; }

    public TestHost(bool standardModules = false, Action<HostOptions>? configure = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "hordefall-test-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Headless = true, DataDir = DataDir };
        configure?.Invoke(options);
        Scenes.ResetAll();
        Log.ClearCapture();
        Host = standardModules ? StandardModules.CreateHost(options) : new GameHost(options);
        Host.Start();
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        Scenes.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
