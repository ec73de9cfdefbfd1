using System.Diagnostics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// Runs one client: the frame loop with its modules, over a windowed or a headless face.
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly List<HostModule> modules = new();
    readonly Stopwatch frameWatch = new();
    double accumulator;
    bool started;
    bool disposed;
    HeapCompactor? compactor;

    /// <summary>The host running on this thread's game (one per process at a time).</summary>
    public static GameHost? Current { get; private set; }

    /// <summary>At most this many physics steps run in one frame; the rest of the time is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    public GameHost(HostOptions options)
    {
        Options = options;
        DataDir = options.ResolveDataDir();
    }

    public HostOptions Options { get; }
    public bool Headless => Options.Headless;
    public string DataDir { get; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>True while the frame that will be the last one runs (modules save screenshots then).</summary>
    public bool IsFinalFrame { get; private set; }

    /// <summary>What went wrong in this run since the host started: caught callback exceptions and error lines.</summary>
    public Faults.Tally RunFaults { get; private set; } = new();

    /// <summary>The scene to load when the host starts (the executable sets the game's start scene).</summary>
    public string? StartScene { get; set; }

    public IReadOnlyList<HostModule> Modules => modules;

    /// <summary>When set, answers the frame time (real seconds) of a frame by its number instead of the clock (a replay's recorded frame times).</summary>
    public Func<int, float?>? FrameTimeOverride { get; set; }

    /// <summary>Frame times of this run: whole frame, simulation and drawing.</summary>
    public FrameStats Stats { get; } = new();

    public T? GetModule<T>() where T : HostModule => modules.OfType<T>().FirstOrDefault();

    public void AddModule(HostModule module)
    {
        module.Host = this;
        modules.Add(module);
        modules.Sort((a, b) => a.Order.CompareTo(b.Order));
        if (started) module.Initialize();
    }

    /// <summary>Asks the loop to stop after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Sets up the clock, random source and log, starts the modules and loads the start scene.</summary>
    public void Start()
    {
        if (started) return;
        started = true;
        Current = this;
        Clock.Reset();
        if (Headless) Clock.ManualRealtime = 0;
        Rng.Seed(Options.Seed);
        RunFaults = Faults.Begin();
        Directory.CreateDirectory(DataDir);
        instance = InstanceLock.Acquire(DataDir);
        Log.OpenFile(Path.Combine(DataDir, instance.LogName));
        Log.Info($"Host started ({(Headless ? "headless" : "windowed")}), data folder {DataDir}, seed {Options.Seed}");
        if (instance.Number > 1) Log.Info($"Another copy of the game runs on this data folder: this is copy {instance.Number}, logging to {instance.LogName}");
        // Headless runs (tests, replays, the server) load scenes by the hundred and keep no window's worth of memory.
        if (!Headless) compactor = new HeapCompactor();
        foreach (var m in modules.ToArray()) Guard(m, "Initialize", m.Initialize);
        // While recording or replaying, real time advances by whole frames (the frame times the file
        // keeps), so a real-time wait ends in the same frame in the recording and in its replay.
        if (FrameTimeOverride != null || Options.RecordPath != null) Clock.ManualRealtime ??= 0;
        var scene = Options.Scene ?? StartScene;
        if (scene != null && !Scenes.LoadNow(scene))
            Log.Error($"Start scene \"{scene}\" could not be loaded; staying in an empty scene.");
        frameWatch.Restart();
    }

    /// <summary>Runs frames until quit, the frame limit, or the window closes. Returns the exit code.</summary>
    public int Run()
    {
        Start();
        while (!QuitRequested) RunFrame();
        return ExitCode;
    }

    /// <summary>One frame, in the engine's fixed order.</summary>
    public void RunFrame()
    {
        if (!started) Start();
        if (Options.Frames is int limit && Clock.FrameCount + 1 >= limit) IsFinalFrame = true;

        long frameStart = Stopwatch.GetTimestamp();

        // Time.
        float unscaled;
        if (Headless) unscaled = Options.FixedFrameTime;
        else
        {
            unscaled = (float)frameWatch.Elapsed.TotalSeconds;
            frameWatch.Restart();
            if (Clock.FrameCount == 0) unscaled = 1f / 60f;
        }
        if (FrameTimeOverride?.Invoke(Clock.FrameCount + 1) is float recorded) unscaled = recorded;
        unscaled = Math.Clamp(unscaled, 0f, Clock.MaximumDeltaTime);
        Clock.UnscaledDeltaTime = unscaled;
        Clock.UnscaledTime += unscaled;
        if (Clock.ManualRealtime is double rt) Clock.ManualRealtime = rt + unscaled;
        float dt = unscaled * Clock.TimeScale;
        Clock.DeltaTime = dt;
        Clock.Time += dt;
        Clock.FrameCount++;

        // 1. devices and network
        RunPhase(Phase.BeginFrame);

        // 2. physics steps
        var scene = Scenes.Active;
        accumulator += dt;
        int steps = 0;
        while (accumulator >= Clock.FixedStep && steps < MaxPhysicsStepsPerFrame)
        {
            Clock.InFixedStep = true;
            Clock.DeltaTime = Clock.FixedStep;
            Clock.FixedTime += Clock.FixedStep;
            scene.RunFixedUpdate();
            scene.RunSystemsFixed(Clock.FixedStep);
            scene.Routines.RunFixed();
            accumulator -= Clock.FixedStep;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && accumulator > Clock.FixedStep) accumulator = 0;
        Clock.InFixedStep = false;
        Clock.DeltaTime = dt;

        // 3. start, update, routines
        scene.RunStarts();
        scene.RunUpdate();
        scene.Routines.RunFrame();

        // 4. animation
        scene.RunSystemsAnimation(dt);

        // 5. late update, streams
        scene.RunLateUpdate();
        scene.RunSystemsLate(dt);
        RunPhase(Phase.LateFrame);

        // 6. render
        long renderStart = Stopwatch.GetTimestamp();
        RunPhase(Phase.Render);
        long renderEnd = Stopwatch.GetTimestamp();

        // 7. end of frame
        scene.Routines.RunEndOfFrame();
        scene.ProcessDestroyQueue();
        Scenes.Advance();
        RunPhase(Phase.EndFrame);
        compactor?.EndFrame();

        long frameEnd = Stopwatch.GetTimestamp();
        Stats.Add(frameEnd - frameStart, frameEnd - frameStart - (renderEnd - renderStart), renderEnd - renderStart);
        if (IsFinalFrame) Quit(ExitCode);
    }

    /// <summary>Runs frames until the condition holds or the limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    enum Phase { BeginFrame, LateFrame, Render, EndFrame }

    // One phase of every module, without a delegate per call.
    void RunPhase(Phase phase)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            try
            {
                switch (phase)
                {
                    case Phase.BeginFrame: m.BeginFrame(); break;
                    case Phase.LateFrame: m.LateFrame(); break;
                    case Phase.Render: m.Render(); break;
                    default: m.EndFrame(); break;
                }
            }
            catch (Exception e)
            {
                Faults.Caught(m.GetType().Name + "." + phase, e);
                Log.OnceFor($"{m.GetType().Name}.{phase}.{e.GetType().Name}", LogLevel.Error,
                    $"Exception in {m.GetType().Name}.{phase}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    static void Guard(HostModule m, string phase, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Faults.Caught(m.GetType().Name + "." + phase, e);
            Log.OnceFor($"{m.GetType().Name}.{phase}.{e.GetType().Name}", LogLevel.Error,
                $"Exception in {m.GetType().Name}.{phase}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    InstanceLock? instance;

    /// <summary>1 for the first copy of the game on this data folder, 2 for a second one, ...</summary>
    public int InstanceNumber => instance?.Number ?? 1;

    /// <summary>This copy's log file.</summary>
    public string LogPath => Path.Combine(DataDir, instance?.LogName ?? "hordefall.log");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Components hear of the quit while the store and the scene still stand.
        Application.NotifyQuit();
        foreach (var m in modules.AsEnumerable().Reverse().ToArray()) Guard(m, "Shutdown", m.Shutdown);
        Log.Info("Host stopped");
        Log.CloseFile();
        compactor?.Dispose();
        compactor = null;
        instance?.Dispose();
        instance = null;
        if (Current == this) Current = null;
    }
}
