using System.Collections;
using System.Numerics;
using Hordefall.Engine.Physics;

namespace Hordefall.Engine.Core;

/// <summary>
/// Base of every behaviour. The host calls the overridden callbacks only: created (Awake), enabled,
/// Start once before the first frame, Update, LateUpdate, FixedUpdate every physics step, disabled,
/// destroyed, contacts and triggers, the immediate-mode UI pass and the animator's IK pass.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledRegistered;
    internal bool destroyed;
    internal readonly Callbacks callbacks;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1, guiSlot = -1;
    internal int startSlot = -1, awakeSlot = -1, lateWakeSlot = -1, listenerSlot = -1, destroySlot = -1;
    HashSet<string>? reportedFaults;

    protected Component() => callbacks = CallbackTable.For(GetType());

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public Scene? Scene => SceneObject.Scene;
    public Callbacks OverriddenCallbacks => callbacks;

    /// <summary>True once the component or its object is destroyed.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Enabled flag; the component runs when it is enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            SceneObject.Scene?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabledRegistered;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Engine hook: the object's layer changed.</summary>
    internal virtual void LayerChanged() { }

    // --- convenience, in the vocabulary of behaviour code ---

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public void SendMessage(string method, object? arg = null, bool requireReceiver = false) => SceneObject.SendMessage(method, arg, requireReceiver);
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = false) => SceneObject.BroadcastMessage(method, arg, requireReceiver);

    /// <summary>Starts a timed routine; it runs at once up to its first wait, and stops with this component's object.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var scene = SceneObject.Scene;
        if (scene == null || destroyed)
        {
            Log.Warning($"Routine not started on destroyed object \"{SceneObject.Name}\" ({GetType().Name}).");
            return Routine.Finished;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: \"{SceneObject.Name}\" is inactive ({GetType().Name}).");
            return Routine.Finished;
        }
        return scene.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) { if (routine != null) SceneObject.Scene?.Routines.Stop(routine); }
    public void StopAllRoutines() => SceneObject.Scene?.Routines.StopAll(this);

    /// <summary>Calls the action after a delay in game seconds.</summary>
    public Routine Invoke(Action action, float delay) => StartRoutine(Delayed(action, delay));

    static IEnumerator Delayed(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    public static void Destroy(SceneObject? obj, float delay = 0f) => SceneObject.Destroy(obj, delay);
    public static void Destroy(Component? component) => SceneObject.DestroyComponent(component);

    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation) => Templates.Create(template, position, rotation);

    /// <summary>Runs a callback, reporting a fault once per component and callback; the frame goes on.</summary>
    internal void Guard(string callback, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportFault(callback, e); }
    }

    internal void ReportFault(string callback, Exception e)
    {
        Faults.Caught(GetType().Name + "." + callback, e);
        reportedFaults ??= new HashSet<string>();
        if (!reportedFaults.Add(callback + e.GetType().FullName)) return;
        var ex = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
        Log.Error($"Exception in {SceneObject.Transform.Path} ({GetType().Name}.{callback}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    public override string ToString() => $"{SceneObject?.Name}({GetType().Name})";
}
