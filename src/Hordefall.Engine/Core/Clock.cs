using System.Diagnostics;

namespace Hordefall.Engine.Core;

/// <summary>
/// Frame time, game time under the time scale, real time, frame count and the physics step.
/// The host advances it once a frame; inside physics steps <see cref="DeltaTime"/> reads the step length.
/// </summary>
public static class Clock
{
    static readonly Stopwatch Real = Stopwatch.StartNew();
    static float timeScale = 1f;

    /// <summary>Physics step length in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Largest game time one frame may advance (a hitch never explodes the simulation).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time of this frame (or the physics step while one runs).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real time of this frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the host started (scaled).</summary>
    public static double Time { get; internal set; }

    /// <summary>Game time at the start of the current physics step.</summary>
    public static double FixedTime { get; internal set; }

    /// <summary>Real seconds since the host started (unscaled, includes pauses).</summary>
    public static double UnscaledTime { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>
    /// Real seconds since start. Headless hosts drive it from the fixed frame time, so tests are repeatable.
    /// </summary>
    public static float RealtimeSinceStartup => (float)(ManualRealtime ?? Real.Elapsed.TotalSeconds);

    internal static double? ManualRealtime { get; set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    public static float FixedDeltaTime => FixedStep;

    internal static void Reset()
    {
        DeltaTime = 0; UnscaledDeltaTime = 0; Time = 0; FixedTime = 0; UnscaledTime = 0; FrameCount = 0;
        timeScale = 1f; InFixedStep = false;
        ManualRealtime = null;
    }
}
