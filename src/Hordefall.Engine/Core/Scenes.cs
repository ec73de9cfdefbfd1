namespace Hordefall.Engine.Core;

/// <summary>The progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while building; stays at 0.9 until activation is allowed; 1 when active.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the built scene waits at 0.9 without becoming active.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>True when the load could not start (unknown scene) or another load replaced it.</summary>
    public bool Failed { get; internal set; }

    /// <summary>Once, when the load ended: its scene became active, or another load replaced it (<see cref="Failed"/>).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(bool failed)
    {
        Failed = failed;
        IsDone = true;
        var done = Completed;
        Completed = null;
        try { done?.Invoke(this); }
        catch (Exception e) { Log.Error($"Scene load handler for \"{SceneName}\" failed: {e.GetType().Name}: {e.Message}"); }
    }

    internal Scene? Staged;
    internal IEnumerator<float>? Steps;
}

/// <summary>Scenes by name: builders, the active scene, synchronous and asynchronous loads.</summary>
public static class Scenes
{
    static readonly Dictionary<string, Func<Scene, IEnumerable<float>>> Builders = new(StringComparer.Ordinal);
    static Scene active = new("untitled");
    static SceneLoadOperation? loading;
    static string? pendingLoad;

    static Scenes() => active.Activate();

    public static Scene Active => active;

    /// <summary>True from the start of a load until the new scene's objects woke.</summary>
    public static bool IsLoading => loading != null || pendingLoad != null;

    /// <summary>After a scene became active and its objects woke.</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>Just before the old scene's objects are destroyed.</summary>
    public static event Action<Scene>? Unloading;

    /// <summary>After the old scene's objects were destroyed and before the new scene's objects wake (class-wide level values start afresh here).</summary>
    public static event Action<Scene>? Unloaded;

    /// <summary>After <see cref="ResetAll"/> (tests: every class-wide value starts afresh).</summary>
    public static event Action? WasReset;

    public static void Register(string name, Action<Scene> build) => Builders[name] = scene => Once(build, scene);

    // Lazy, so the builder runs only once the scene it fills is the build target.
    static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    /// <summary>A builder that yields its progress (0 to 1) between steps; each step runs in its own frame of an asynchronous load.</summary>
    public static void RegisterStepped(string name, Func<Scene, IEnumerable<float>> build) => Builders[name] = build;

    public static bool Exists(string name) => Builders.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => Builders.Keys;

    /// <summary>Loads the scene at the end of this frame. An unknown name logs an error and returns false.</summary>
    public static bool Load(string name)
    {
        if (!Exists(name)) { Log.Error($"Scene \"{name}\" does not exist."); return false; }
        pendingLoad = name;
        return true;
    }

    /// <summary>Builds the scene over the next frames; it becomes active once built and allowed.</summary>
    public static SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!Exists(name))
        {
            Log.Error($"Scene \"{name}\" does not exist.");
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        if (loading != null) DiscardStaged(loading);
        loading = op;
        return op;
    }

    /// <summary>
    /// Loads at once (outside the frame: host start, tests). False, with an error line, when the
    /// scene does not exist or its builder threw: a half-built scene is discarded and the active one stays.
    /// </summary>
    public static bool LoadNow(string name)
    {
        if (!Exists(name)) { Log.Error($"Scene \"{name}\" does not exist."); return false; }
        var scene = new Scene(name);
        var prev = Scene.BuildTarget;
        Scene.BuildTarget = scene;
        bool built = false;
        try
        {
            foreach (var _ in Builders[name](scene)) { }
            built = true;
        }
        catch (Exception e) { BuildFailed(name, e); }
        finally { Scene.BuildTarget = prev; }
        if (!built)
        {
            scene.Unload(_ => false);
            return false;
        }
        Activate(scene);
        return true;
    }

    static void BuildFailed(string name, Exception e)
    {
        Faults.Caught($"Scene \"{name}\" builder", e);
        Log.Error($"Scene \"{name}\" failed to build; the scene that was active stays: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Called by the host at the end of every frame.</summary>
    internal static void Advance()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            if (loading != null) { DiscardStaged(loading); loading = null; }
            LoadNow(name);
            return;
        }
        var op = loading;
        if (op == null) return;
        if (op.Staged == null)
        {
            op.Staged = new Scene(op.SceneName);
            op.Steps = Builders[op.SceneName](op.Staged).GetEnumerator();
            op.Progress = 0f;
            return; // progress 0 is visible for a frame
        }
        if (op.Steps != null)
        {
            var prev = Scene.BuildTarget;
            Scene.BuildTarget = op.Staged;
            bool more;
            try
            {
                more = op.Steps.MoveNext();
                if (more) op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
            }
            catch (Exception e)
            {
                BuildFailed(op.SceneName, e);
                op.Steps.Dispose();
                op.Steps = null;
                loading = null;
                DiscardStaged(op);
                return;
            }
            finally { Scene.BuildTarget = prev; }
            if (more) return;
            op.Steps.Dispose();
            op.Steps = null;
            op.Progress = 0.9f;
        }
        if (!op.AllowSceneActivation) return;
        loading = null;
        Activate(op.Staged);
        op.Progress = 1f;
        op.Complete(failed: false);
    }

    static void DiscardStaged(SceneLoadOperation op)
    {
        op.Staged?.Unload(_ => false);
        op.Staged = null;
        op.Complete(failed: true);
    }

    static void Activate(Scene scene)
    {
        var old = active;
        try { Unloading?.Invoke(old); }
        catch (Exception e) { Faults.Caught("Scenes.Unloading", e); Log.Error($"Scene unloading handler failed: {e.GetType().Name}: {e.Message}"); }
        var survivors = old.roots.Where(o => o.SurvivesSceneLoad && !o.IsDestroyed).ToList();
        var retired = old.Unload(o => o.SurvivesSceneLoad);
        foreach (var o in survivors) { old.RemoveRoot(o); scene.Adopt(o, old); }
        try { Unloaded?.Invoke(old); }
        catch (Exception e) { Faults.Caught("Scenes.Unloaded", e); Log.Error($"Scene unloaded handler failed: {e.GetType().Name}: {e.Message}"); }
        active = scene;
        scene.Activate();
        Scene.HandOver(retired, scene);
        try { Loaded?.Invoke(scene); }
        catch (Exception e) { Faults.Caught("Scenes.Loaded", e); Log.Error($"Scene loaded handler failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Back to a fresh empty scene and no builders (tests).</summary>
    public static void ResetAll(bool clearBuilders = true)
    {
        if (clearBuilders) Builders.Clear();
        loading = null;
        pendingLoad = null;
        active.Unload(_ => false);
        active = new Scene("untitled");
        active.Activate();
        WasReset?.Invoke();
    }
}
