using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;

namespace Hordefall.Game.Tests.Support;

/// <summary>
/// A headless host over a fresh data folder and an empty scene; disposing it removes the folder.
/// Build it with only the modules a test needs, or with the standard set.
/// </summary>
public sealed class TestHost : IDisposable
{
    public GameHost Host { get; }
    public string DataDir { get; }

    public TestHost(bool standardModules = false, Action<HostOptions>? configure = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "hordefall-test-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Headless = true, DataDir = DataDir };
        configure?.Invoke(options);
        Scenes.ResetAll();
        Log.ClearCapture();
        Clock.TimeScale = 1f;
        Hordefall.Game.Content.InputBindings.Register();
        if (!standardModules) Prefs.UseMemory();
        Host = standardModules ? StandardModules.CreateHost(options) : new GameHost(options);
        Host.Start();
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    /// <summary>Disposes the host but keeps its data folder (to start another host over it).</summary>
    public bool KeepData { get; set; }

    public void Dispose()
    {
        Host.Dispose();
        Scenes.ResetAll();
        Clock.TimeScale = 1f;
        Prefs.UseMemory();
        if (KeepData) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
