using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Core;

/// <summary>
/// The application's life as the components see it: it goes to the background and comes back
/// (on the desktop: the window is minimised and restored), and it quits. Components hear it through
/// <see cref="Component.OnApplicationPause"/> and <see cref="Component.OnApplicationQuit"/>, called
/// only on the enabled components of the active scene whose type overrides them.
/// </summary>
public static class Application
{
    static GameHost? quitNotified;

    /// <summary>True while the application is in the background.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Raised after the components heard of a pause (true) or a resume (false).</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised after the components heard that the application quits.</summary>
    public static event Action? Quitting;

    /// <summary>Reports a change of the background state; repeated reports of the same state are ignored.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        Log.Info(paused ? "Application paused" : "Application resumed");
        Scenes.Active.NotifyApplication(paused);
        Paused?.Invoke(paused);
    }

    /// <summary>Tells the components once per host that the application quits (the host does this as it stops).</summary>
    public static void NotifyQuit()
    {
        var host = GameHost.Current;
        if (host != null && ReferenceEquals(quitNotified, host)) return;
        quitNotified = host;
        IsPaused = false;
        Scenes.Active.NotifyApplication(null);
        try { Quitting?.Invoke(); }
        catch (Exception e) { Faults.Caught("Application.Quitting", e); Log.Error($"Application quit handler failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Asks the running host to stop after this frame (the game's quit button).</summary>
    public static void Quit(int exitCode = 0)
    {
        var host = GameHost.Current;
        if (host == null)
        {
            Log.Warning("Application.Quit: no host is running.");
            return;
        }
        Log.Info("Application quit requested");
        host.Quit(exitCode);
    }
}
