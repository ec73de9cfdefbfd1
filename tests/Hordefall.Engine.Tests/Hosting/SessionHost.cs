using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;

namespace Hordefall.Engine.Tests.Hosting;

/// <summary>A fresh folder for one session test, and a clean engine before and after it.</summary>
public sealed class SessionFolder : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "hordefall-session-" + Guid.NewGuid().ToString("N"));

    public SessionFolder()
    {
        Directory.CreateDirectory(Dir);
        Scenes.ResetAll();
        Log.ClearCapture();
        CommandLine.ClearGameOptions();
        Engine.Input.Input.ClearBindings();
        Engine.Input.Input.Bind(Tests.Input.InputTestHost.Bindings);
    }

    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>Headless options over a data folder inside this one.</summary>
    public HostOptions Options(string? scene = null) => new() { Headless = true, DataDir = PathOf("data"), Scene = scene };

    public void Dispose()
    {
        Scenes.ResetAll();
        Prefs.UseMemory();
        CommandLine.ClearGameOptions();
        SessionReport.ClearSections();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
