using Hordefall.Engine.Core;

#pragma warning disable IDE1006 // the service library keeps its own field names

namespace Corvel;

/// <summary>
/// Runs actions on the main thread (the thread that runs the scene's per-frame callbacks), in the
/// order they were queued. One dispatcher lives on the services object; actions queued while none
/// exists wait until one wakes. Application pause and quit work (store flushes) goes through it.
/// </summary>
public sealed class Dispatcher : Component
{
    static Dispatcher? _instance;
    static volatile bool _instanceExists;
    static Thread? _mainThread;
    static readonly object _lockObject = new();
    static readonly Queue<Action> _actions = new();

    /// <summary>True on the thread on which the live dispatcher woke; false on every thread before one woke.</summary>
    public static bool isMainThread => _instanceExists && ReferenceEquals(Thread.CurrentThread, _mainThread);

    /// <summary>The live dispatcher, or null.</summary>
    public static Dispatcher? Instance => _instanceExists ? _instance : null;

    /// <summary>Actions waiting for the main thread.</summary>
    public static int PendingCount { get { lock (_lockObject) return _actions.Count; } }

    /// <summary>On the main thread runs the action at once; on any other thread queues it for the next frame.</summary>
    public static void InvokeAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (isMainThread)
        {
            action();
            return;
        }
        lock (_lockObject) _actions.Enqueue(action);
    }

    /// <summary>
    /// Runs the action on the main thread and waits for it. On the main thread it runs in place; from
    /// another thread it waits as long as the action has not run, so it must not be used without a dispatcher.
    /// </summary>
    public static void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (isMainThread)
        {
            action();
            return;
        }
        using var done = new ManualResetEventSlim(false);
        InvokeAsync(() =>
        {
            try { action(); }
            finally { done.Set(); }
        });
        while (!done.Wait(5)) { }
    }

    protected override void Awake()
    {
        if (_instanceExists && _instance != null && !_instance.IsDestroyed && _instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        _mainThread = Thread.CurrentThread;
        _instanceExists = true;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        _instanceExists = false;
    }

    protected override void Update()
    {
        // The stored thread follows the host: a new host on another thread wakes no new dispatcher
        // when the services object survived, so the one that drains is the main thread.
        if (!ReferenceEquals(_instance, this)) return;
        _mainThread = Thread.CurrentThread;
        Drain();
    }

    /// <summary>Runs every queued action in order. A failing action is logged and the rest still run.</summary>
    static void Drain()
    {
        lock (_lockObject)
        {
            while (_actions.Count > 0)
            {
                var action = _actions.Dequeue();
                try { action(); }
                catch (Exception e) { Log.Error($"Dispatcher: a queued action failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    /// <summary>Drops every queued action and forgets the live dispatcher (a fresh program state for tests).</summary>
    public static void ResetAll()
    {
        lock (_lockObject) _actions.Clear();
        _instance = null;
        _instanceExists = false;
        _mainThread = null;
    }
}
