using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Input;

/// <summary>
/// Polls keyboard, mouse, gamepad and touches once a frame; answers the virtual axes and buttons.
/// With a replay it feeds the replay's input instead of the devices; with a recording it writes what
/// the game saw.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The recorder is released in Shutdown, which the host calls for every module.")]
public sealed class InputModule : HostModule
{
    RaylibInputSource? windowSource;
    ReplayInputSource? replay;
    InputRecorder? recorder;

    public override int Order => 10;

    /// <summary>The simulated devices that headless hosts read (the same object as <see cref="Input.Simulate"/>).</summary>
    public static SimulatedInput Simulated => Input.Simulate;

    /// <summary>The replay being fed, if any.</summary>
    public ReplayInputSource? Replay => replay;

    protected internal override void Initialize()
    {
        Input.Reset();
        Input.TouchMode = Host.Options.Touch;
        Screen.Configure(Host.Options.Width, Host.Options.Height, !Host.Headless);
        StartReplay();
        StartRecording();
    }

    void StartReplay()
    {
        var o = Host.Options;
        var script = o.Replay;
        if (script == null && o.ReplayPath != null)
        {
            try { script = ReplayScript.Load(o.ReplayPath, isHeader: n => CommandLine.GameOptions.Any(g => g.Name == "--" + n)); }
            catch (ReplayFormatException e)
            {
                Log.Error(e.Message);
                Host.Quit(2);
                return;
            }
        }
        if (script == null) return;
        replay = new ReplayInputSource(script);
        Host.FrameTimeOverride = replay.FrameTimeFor;
        // The run ends at the "quit" line (or after the last line when there is none and no frame
        // limit was given); as a frame limit, so the last frame is known and a screenshot is taken.
        int? quit = script.Events.Where(e => e.Action == ReplayAction.Quit).Select(e => (int?)e.Frame).FirstOrDefault();
        if (quit is int q) o.Frames = Math.Max(1, Math.Min(q, o.Frames ?? int.MaxValue));
        else o.Frames ??= Math.Max(1, script.LastFrame);
        Log.Info($"Replaying {script.File} ({script.Events.Count} lines to frame {script.LastFrame})");
    }

    void StartRecording()
    {
        var o = Host.Options;
        if (o.RecordPath == null) return;
        var headers = new List<(string, string)>
        {
            ("version", Platform.AppVersion),
            ("seed", o.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        if ((o.Scene ?? Host.StartScene) is string scene) headers.Add(("scene", scene));
        foreach (var (name, value) in o.Extra.OrderBy(p => p.Key, StringComparer.Ordinal)) headers.Add((name, value));
        headers.Add(("options", o.Touch ? "--touch" : ""));
        try
        {
            recorder = new InputRecorder(o.RecordPath, headers);
            Log.Info($"Recording input to {recorder.Path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot record input to {o.RecordPath}: {e.Message}");
        }
    }

    protected internal override void BeginFrame()
    {
        IInputSource source = Input.Simulate;
        if (replay != null) source = replay;
        else if (!Host.Headless && Screen.WindowReady) source = windowSource ??= new RaylibInputSource();
        Input.Update(source, Clock.UnscaledDeltaTime);
        PointerCapture.Refresh();
        recorder?.Capture(Clock.FrameCount, Clock.UnscaledDeltaTime);
        if (replay != null && replay.QuitReached && !Host.IsFinalFrame) Host.Quit(Host.ExitCode);
    }

    protected internal override void Shutdown()
    {
        recorder?.Dispose();
        recorder = null;
        if (replay != null) Host.FrameTimeOverride = null;
        replay = null;
        if (windowSource != null && Screen.WindowReady && Input.CursorLocked) Input.CursorLocked = false;
    }
}
