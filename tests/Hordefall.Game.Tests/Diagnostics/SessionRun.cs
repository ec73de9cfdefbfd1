using System.Text.Json.Nodes;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;

namespace Hordefall.Game.Tests.Diagnostics;

/// <summary>
/// Runs the executable's launcher in this process, over a fresh folder, with its console captured;
/// cleans the engine's class-wide state before and after.
/// </summary>
public sealed class SessionRun : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "hordefall-run-" + Guid.NewGuid().ToString("N"));
    public StringWriter Out { get; private set; } = new();
    public StringWriter Err { get; private set; } = new();

    public SessionRun()
    {
        Directory.CreateDirectory(Dir);
        Reset();
    }

    public string PathOf(string name) => Path.Combine(Dir, name);

    public string Write(string name, string text)
    {
        File.WriteAllText(PathOf(name), text);
        return PathOf(name);
    }

    /// <summary>
    /// Runs the game's launcher with these arguments ("{dir}" stands for the folder); its exit status.
    /// A headless run that logged an error or caught a callback exception exits 3: a test asserting 0
    /// asserts a clean log (pass "--allow-errors" for a run that provokes errors on purpose).
    /// </summary>
    public int Run(params string[] args)
    {
        Reset();
        Out = new StringWriter();
        Err = new StringWriter();
        return Program.Launcher(Out, Err).Run(args.Select(a => a.Replace("{dir}", Dir)).ToArray());
    }

    /// <summary>Runs the launcher and asserts exit status 0 (for a headless run: a clean log), showing the run's error output when not.</summary>
    public void Clean(params string[] args)
    {
        int code = Run(args);
        Xunit.Assert.True(code == 0, $"exit status {code}; error output:\n{Err}");
    }

    public JsonObject Report(string name) => JsonNode.Parse(File.ReadAllText(PathOf(name)))!.AsObject();

    static void Reset()
    {
        Scenes.ResetAll();
        Log.ClearCapture();
        Clock.TimeScale = 1f;
        Prefs.UseMemory();
        Network.OfflineMode = false;
        CommandLine.ClearGameOptions();
    }

    public void Dispose()
    {
        Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
