using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;

namespace Hordefall.TestSupport;

/// <summary>
/// A headless host over a fresh data folder and an empty scene; disposing it removes the folder.
/// Build it with only the modules a test needs, or with the standard set. Class-wide state that a
/// host leaves behind (the scene, the time scale, the store, the log capture) starts clean.
/// </summary>
public class HeadlessHost : IDisposable
{
    public GameHost Host { get; }
    public string DataDir { get; }

    /// <param name="standardModules">Every module of the game's host (store, network, audio, ...) instead of a bare host.</param>
    /// <param name="configure">Changes the options before the host is built.</param>
    /// <param name="dataDir">An existing data folder (to start a host over another's data); a fresh one when null.</param>
    /// <param name="beforeStart">Runs after the reset and before the host starts (content a project registers for every test).</param>
    public HeadlessHost(bool standardModules = false, Action<HostOptions>? configure = null, string? dataDir = null, Action? beforeStart = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "hordefall-test-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Headless = true, DataDir = DataDir };
        configure?.Invoke(options);
        Scenes.ResetAll();
        Log.ClearCapture();
        Clock.TimeScale = 1f;
        if (!standardModules) Prefs.UseMemory();
        beforeStart?.Invoke();
        Host = standardModules ? StandardModules.CreateHost(options) : new GameHost(options);
        Host.Start();
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    /// <summary>Disposes the host but keeps its data folder (to start another host over it).</summary>
    public bool KeepData { get; set; }

    public void Dispose()
    {
        Host.Dispose();
        Scenes.ResetAll();
        Clock.TimeScale = 1f;
        Prefs.UseMemory();
        GC.SuppressFinalize(this);
        if (KeepData) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
