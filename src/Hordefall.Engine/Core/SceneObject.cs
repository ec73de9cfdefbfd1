/*
 * Joins a transform, an ordered component list and a cached active state into one node of a
 * scene's tree. Parent and child links live in the transforms, so walks up or down go through
 * Transform.Parent or Transform.Children and back to each SceneObject. The owning Scene is told of
 * new components, enabled-state refreshes and destruction. Destruction has two stages: Destroy
 * records the request and schedules it with the scene, while DestroyNow tears the subtree down.
 */
using System.Numerics;

namespace Hordefall.Engine.Core;

/// <summary>
/// An object in a scene: name, tag, layer, active flag, one transform, an ordered list of components,
/// and children through its transform.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    int layer;
    bool activeSelf = true;
    /// <summary>
    /// Cached result of the object's own flag combined with its parent's cached value. UpdateActive
    /// must refresh it whenever either input changes.
    /// </summary>
    bool activeInHierarchy;
    internal bool destroyRequested;
    /// <summary>The scene whose destroy queue (or delayed-destroy list) holds the object, so it is queued once.</summary>
    internal Scene? queuedIn, delayedIn;
    /// <summary>
    /// NaN means no delayed destruction has been asked for; otherwise a point on the Clock.Time
    /// scale.
    /// </summary>
    internal double destroyAt = double.NaN;

    /// <summary>Creates an empty object in the scene being built, or else the active scene.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        // A parent's scene wins, so a child starts in the same scene as its parent. Without a
        // parent, an object made inside a scene builder lands in the scene being built, not the
        // active one.
        var scene = parent?.SceneObject.Scene ?? Scene.BuildTarget ?? Scenes.Active;
        Scene = scene;
        if (parent != null)
        {
            // Copied once. The Layer setter does not visit children, so later changes to the
            // parent's layer do not reach this object.
            layer = parent.SceneObject.layer;
            Transform.SetParent(parent, false);
        }
        else scene.AddRoot(this);
        activeInHierarchy = activeSelf && (parent?.SceneObject.activeInHierarchy ?? true);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; private set; }

    /// <summary>Kept (with its children) when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Alive: neither destroyed nor marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !destroyRequested;

    public int Layer
    {
        get => layer;
        set
        {
            // Values outside 0 to 31 are ignored silently: assigning 32 leaves the old layer and
            // notifies no component.
            if (value < 0 || value > 31 || value == layer) return;
            layer = value;
            for (int i = 0; i < components.Count; i++) components[i].LayerChanged();
        }
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// An object merely marked for destruction can still read as active here; IsAlive already reads
    /// false for it.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Under an inactive parent this changes only ActiveSelf. The new flag takes effect once the
    /// parent becomes active and UpdateActive reaches this object.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        UpdateActive();
    }

    internal void ParentChanged() => UpdateActive();

    void UpdateActive()
    {
        // Reads the parent's cached value, so a parent must store its own new state before its
        // children are updated.
        bool now = activeSelf && (Transform.Parent?.SceneObject.activeInHierarchy ?? true);
        // Descendants depend on this object only through the cached value, so when it is unchanged
        // the whole subtree can be skipped.
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Routines are stopped on deactivation; reactivating does not restart them here.
        if (!now) Scene.Routines.StopAllOn(this);
        for (int i = 0; i < components.Count; i++) Scene.RefreshEnabled(components[i]);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.UpdateActive();
    }

    /// <summary>
    /// Changes only the Scene reference down the subtree; the scenes' root lists are left to the
    /// caller. The early return relies on children sharing their parent's scene.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.MoveToScene(scene);
    }

    // --- components ---

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Checked first so that a wrong type gives a clear ArgumentException. The type also needs
        // a public parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>Adds a component and lets the caller set its values before Awake runs.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        // The owner is set first so setup can reach it. The component is listed only after setup
        // returns, so GetComponent cannot find it during setup, and a throwing setup leaves the
        // list untouched.
        c.SceneObject = this;
        setup(c);
        components.Add(c);
        Scene.ComponentAdded(c);
        return c;
    }

    void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object \"{Name}\".");
        c.SceneObject = this;
        components.Add(c);
        Scene.ComponentAdded(c);
    }

    /// <summary>
    /// Returns the earliest added match, or null. T may be an interface, and entries already
    /// destroyed but still listed are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cuts off its whole subtree. Otherwise its own components are tried
        // before its children, each child's branch being finished before the next sibling.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            for (int i = 0; i < o.components.Count; i++)
                if (o.components[i] is T t && !o.components[i].destroyed) list.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, inactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and, unlike the child searches, ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // --- messages ---

    /// <summary>Calls the method of that name on every component of this object.</summary>
    public void SendMessage(string method, object? arg = null, bool requireReceiver = false)
    {
        // An inactive object returns before the receiver check, so requireReceiver logs nothing
        // for it.
        if (!ActiveInHierarchy) return;
        int n = Messages.Deliver(this, method, arg);
        if (n == 0 && requireReceiver) Log.Error($"SendMessage {method} has no receiver on \"{Name}\".");
    }

    /// <summary>Calls the method on this object and every active descendant.</summary>
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = false)
    {
        if (!ActiveInHierarchy) return;
        int n = Broadcast(this, method, arg);
        if (n == 0 && requireReceiver) Log.Error($"BroadcastMessage {method} has no receiver on \"{Name}\".");

        static int Broadcast(SceneObject o, string method, object? arg)
        {
            if (!o.ActiveInHierarchy) return 0;
            int n = Messages.Deliver(o, method, arg);
            // Iterates over a copy, because a handler may add, move or destroy children, and
            // changing a list during foreach throws.
            var kids = o.Transform.Children.ToArray();
            foreach (var k in kids) n += Broadcast(k.SceneObject, method, arg);
            return n;
        }
    }

    /// <summary>Calls the method on this object and every ancestor.</summary>
    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = false)
    {
        int n = 0;
        // Activity is checked per object, so active ancestors still receive the message when this
        // object is inactive.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.ActiveInHierarchy) n += Messages.Deliver(t.SceneObject, method, arg);
        if (n == 0 && requireReceiver) Log.Error($"SendMessageUpwards {method} has no receiver on \"{Name}\".");
    }

    // --- destruction ---

    /// <summary>Marks the object (and its children) for destruction at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        // Zero, negative, NaN and infinite delays all fall through to the end-of-frame path.
        if (delay > 0f && float.IsFinite(delay))
        {
            double at = Clock.Time + delay;
            // The earliest deadline wins. With destroyAt at 10, a call at time 4 with delay 3
            // moves it to 7, and a later request for 12 changes nothing. The object stays alive
            // while waiting, since destroyRequested is not set.
            if (double.IsNaN(obj.destroyAt) || at < obj.destroyAt) obj.destroyAt = at;
            obj.Scene.ScheduleDestroy(obj);
            return;
        }
        if (obj.destroyRequested) return;
        obj.destroyRequested = true;
        obj.Scene.ScheduleDestroy(obj);
    }

    public static void DestroyComponent(Component? c)
    {
        if (c == null || c.destroyed) return;
        c.SceneObject.Scene.ScheduleComponentDestroy(c);
    }

    /// <summary>Destroys at once: disables and destroys components depth first, detaches from the hierarchy.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        Scene.Routines.StopAllOn(this);
        // Runs from last added to first, so removing the current entry does not shift those still
        // to be visited. IsDestroyed is still false during this teardown.
        for (int i = components.Count - 1; i >= 0; i--) Scene.DestroyComponentNow(components[i], false);
        activeInHierarchy = false;
        IsDestroyed = true;
        // Must come before detaching, while a null parent still identifies a root.
        if (Transform.Parent == null) Scene.RemoveRoot(this);
        Transform.DetachForDestroy();
        components.Clear();
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    // --- finding ---

    /// <summary>First active object with this name in the active scene.</summary>
    public static SceneObject? Find(string name) => Scenes.Active.Find(name);
    public static SceneObject? FindWithTag(string tag) => Scenes.Active.FindWithTag(tag);
    public static SceneObject[] FindAllWithTag(string tag) => Scenes.Active.FindAllWithTag(tag);

    public static SceneObject Create(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    public override string ToString() => $"SceneObject({Name})";
}

public static class SceneObjectExtensions
{
    /// <summary>True for an object that exists and is not destroyed (the null check of behaviour code).</summary>
    public static bool IsAlive(this SceneObject? o) => o != null && o.IsAlive;
    /// <summary>
    /// A component also counts as dead once its owner is marked for destruction, even before its
    /// own teardown.
    /// </summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && c.SceneObject.IsAlive;
}
