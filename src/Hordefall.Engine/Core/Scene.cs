namespace Hordefall.Engine.Core;

/// <summary>
/// A per-scene engine system (physics world, navigation, animation). The frame calls its phases in order.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>After every component's FixedUpdate in a physics step.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>The animation update, after Update.</summary>
    protected internal virtual void AnimationStep(float dt) { }

    /// <summary>After LateUpdate.</summary>
    protected internal virtual void LateStep(float dt) { }

    /// <summary>When the scene becomes active, after its objects woke.</summary>
    protected internal virtual void Activated() { }

    /// <summary>When the scene is unloaded.</summary>
    protected internal virtual void Disposed() { }

    /// <summary>
    /// After a scene load activated <paramref name="next"/>, on the systems of the scene it replaced:
    /// what they hold for the objects that survived the load goes to the next scene.
    /// </summary>
    protected internal virtual void HandOver(Scene nextScene) { }
}

/// <summary>
/// A set of objects with the callback registries that the frame walks. One scene is active at a time;
/// a scene being loaded is built while inactive and activated at once.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    readonly CallbackList update = new(CallbackKind.Update), late = new(CallbackKind.LateUpdate), fixedList = new(CallbackKind.FixedUpdate), gui = new(CallbackKind.OnGui);
    // Every set keeps each member's index in the component, so adding, finding and removing one is
    // O(1) at any count (a horde keeps tens of thousands of parts waiting for their first activation).
    readonly ComponentSet pendingStart = new(SetKind.PendingStart);
    readonly ComponentSet pendingAwake = new(SetKind.PendingAwake);
    readonly List<SceneObject> destroyQueue = new();
    readonly List<SceneObject> delayedDestroy = new();
    readonly ComponentSet componentDestroyQueue = new(SetKind.Destroy);
    readonly List<SceneSystem> systems = new();
    readonly Dictionary<Type, SceneSystem> systemsByType = new();
    int deferAwake;

    /// <summary>The scene that new objects go into while a scene builder runs.</summary>
    [ThreadStatic] internal static Scene? BuildTarget;

    public Scene(string name)
    {
        Name = name;
        Routines = new RoutineRunner(this);
    }

    public string Name { get; }

    /// <summary>True once the scene's objects woke; components added later wake at once.</summary>
    public bool IsActivated { get; private set; }

    public bool IsUnloaded { get; private set; }

    internal RoutineRunner Routines { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    // --- systems ---

    public T? GetSystem<T>() where T : SceneSystem => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrAddSystem<T>() where T : SceneSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { Scene = this };
        systemsByType[typeof(T)] = sys;
        systems.Add(sys);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        if (IsActivated) sys.Activated();
        return sys;
    }

    public IReadOnlyList<SceneSystem> Systems => systems;

    // --- components ---

    internal void DeferAwake() => deferAwake++;

    internal void ResumeAwake()
    {
        if (--deferAwake > 0 || !IsActivated) return;
        FlushPendingAwake();
    }

    void FlushPendingAwake()
    {
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.TakeAll();
            foreach (var c in batch) Wake(c);
        }
    }

    internal void DiscardPending(SceneObject o)
    {
        if (pendingAwake.Count > 0) pendingAwake.RemoveAll(c => c.SceneObject == o || c.SceneObject.Transform.IsChildOf(o.Transform));
    }

    internal void ComponentAdded(Component c)
    {
        if (!IsActivated || deferAwake > 0) { pendingAwake.Add(c); return; }
        Wake(c);
    }

    void Wake(Component c)
    {
        if (c.destroyed || c.awakened) return;
        // Like the engines this mirrors, Awake waits for the object's first activation.
        if (!c.SceneObject.ActiveInHierarchy) { c.awakened = false; lateWake.Add(c); return; }
        c.awakened = true;
        if ((c.callbacks & (Callbacks.OnApplicationPause | Callbacks.OnApplicationQuit)) != 0) applicationListeners.Add(c);
        if ((c.callbacks & Callbacks.Awake) != 0) c.Guard("Awake", c.Awake);
        if (!c.destroyed) RefreshEnabled(c);
    }

    readonly ComponentSet lateWake = new(SetKind.LateWake);
    readonly ComponentSet applicationListeners = new(SetKind.Listener);

    /// <summary>Tells the enabled components that override the callback that the application pauses, resumes (pause given) or quits (null).</summary>
    internal void NotifyApplication(bool? pause)
    {
        if (applicationListeners.Count == 0) return;
        foreach (var c in applicationListeners.ToArray())
        {
            if (c.destroyed || !c.enabledRegistered) continue;
            if (pause is bool p)
            {
                if ((c.callbacks & Callbacks.OnApplicationPause) != 0) c.Guard("OnApplicationPause", () => c.OnApplicationPause(p));
            }
            else if ((c.callbacks & Callbacks.OnApplicationQuit) != 0) c.Guard("OnApplicationQuit", c.OnApplicationQuit);
        }
    }

    /// <summary>Registers or unregisters a component after its enabled flag or its object's activity changed.</summary>
    internal void RefreshEnabled(Component c)
    {
        if (!c.awakened)
        {
            if (!c.destroyed && IsActivated && c.SceneObject.ActiveInHierarchy && lateWake.Remove(c)) Wake(c);
            return;
        }
        bool should = c.Enabled && !c.destroyed && c.SceneObject.ActiveInHierarchy;
        if (should == c.enabledRegistered) return;
        c.enabledRegistered = should;
        var cb = c.callbacks;
        if (should)
        {
            if ((cb & Callbacks.Update) != 0) update.Add(c, ref c.updateSlot);
            if ((cb & Callbacks.LateUpdate) != 0) late.Add(c, ref c.lateSlot);
            if ((cb & Callbacks.FixedUpdate) != 0) fixedList.Add(c, ref c.fixedSlot);
            if ((cb & Callbacks.OnGUI) != 0) gui.Add(c, ref c.guiSlot);
            if (!c.started) pendingStart.Add(c);
            if ((cb & Callbacks.OnEnable) != 0) c.Guard("OnEnable", c.OnEnable);
        }
        else
        {
            update.Remove(ref c.updateSlot);
            late.Remove(ref c.lateSlot);
            fixedList.Remove(ref c.fixedSlot);
            gui.Remove(ref c.guiSlot);
            if ((cb & Callbacks.OnDisable) != 0) c.Guard("OnDisable", c.OnDisable);
        }
    }

    // --- the frame's phases (called by the host) ---

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.TakeAll();
            foreach (var c in batch)
            {
                if (c.started || c.destroyed || !c.enabledRegistered) continue;
                c.started = true;
                if ((c.callbacks & Callbacks.Start) != 0) c.Guard("Start", c.Start);
            }
        }
    }

    internal void RunUpdate() => update.Run(static c => c.Update(), "Update");
    internal void RunLateUpdate() => late.Run(static c => c.LateUpdate(), "LateUpdate");
    internal void RunFixedUpdate() => fixedList.Run(static c => c.FixedUpdate(), "FixedUpdate");

    /// <summary>The immediate-mode UI pass; the UI layer calls it where it draws.</summary>
    public void RunGuiPass() => gui.Run(static c => c.OnGUI(), "OnGUI");

    internal void RunSystemsFixed(float dt) => RunSystems(SystemPhase.FixedStep, dt);
    internal void RunSystemsAnimation(float dt) => RunSystems(SystemPhase.AnimationStep, dt);
    internal void RunSystemsLate(float dt) => RunSystems(SystemPhase.LateStep, dt);

    /// <summary>The frame's phases that scene systems take part in.</summary>
    enum SystemPhase { FixedStep, AnimationStep, LateStep }

    // Walks the systems by index (a system added during the phase runs from the next one).
    void RunSystems(SystemPhase phase, float dt)
    {
        int n = systems.Count;
        for (int i = 0; i < n && i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.FixedStep: s.FixedStep(dt); break;
                    case SystemPhase.AnimationStep: s.AnimationStep(dt); break;
                    default: s.LateStep(dt); break;
                }
            }
            catch (Exception e)
            {
                string name = phase.ToString();
                Faults.Caught(s.GetType().Name + "." + name, e);
                Log.OnceFor($"{s.GetType().Name}.{name}.{e.GetType().Name}", LogLevel.Error, $"Exception in {s.GetType().Name}.{name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    static void Guarded(SceneSystem s, string phase, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Faults.Caught(s.GetType().Name + "." + phase, e);
            Log.OnceFor($"{s.GetType().Name}.{phase}.{e.GetType().Name}", LogLevel.Error, $"Exception in {s.GetType().Name}.{phase}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>Components registered for a callback, in registration order (for systems that call them).</summary>
    public int UpdateCount => update.LiveCount;

    // --- destruction ---

    internal void ScheduleDestroy(SceneObject o)
    {
        if (o.destroyRequested) { if (o.queuedIn != this) { o.queuedIn = this; destroyQueue.Add(o); } }
        else if (o.delayedIn != this) { o.delayedIn = this; delayedDestroy.Add(o); }
    }

    internal void ScheduleComponentDestroy(Component c) => componentDestroyQueue.Add(c);

    internal void ProcessDestroyQueue()
    {
        if (delayedDestroy.Count > 0)
        {
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                var o = delayedDestroy[i];
                if (o.IsDestroyed) { delayedDestroy.RemoveAt(i); o.delayedIn = null; continue; }
                if (Clock.Time >= o.destroyAt)
                {
                    delayedDestroy.RemoveAt(i);
                    o.delayedIn = null;
                    o.destroyRequested = true;
                    if (o.queuedIn != this) { o.queuedIn = this; destroyQueue.Add(o); }
                }
            }
        }
        if (componentDestroyQueue.Count > 0)
        {
            var cs = componentDestroyQueue.TakeAll();
            foreach (var c in cs) DestroyComponentNow(c, true);
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) o.queuedIn = null;
            foreach (var o in batch) o.DestroyNow();
        }
        update.Compact(); late.Compact(); fixedList.Compact(); gui.Compact();
    }

    internal void DestroyComponentNow(Component c, bool removeEntry)
    {
        if (c.destroyed) return;
        Routines.StopAll(c);
        bool wasAwake = c.awakened;
        if (c.enabledRegistered)
        {
            c.enabledRegistered = false;
            update.Remove(ref c.updateSlot); late.Remove(ref c.lateSlot); fixedList.Remove(ref c.fixedSlot); gui.Remove(ref c.guiSlot);
            if ((c.callbacks & Callbacks.OnDisable) != 0) c.Guard("OnDisable", c.OnDisable);
        }
        c.destroyed = true;
        if (wasAwake) applicationListeners.Remove(c);
        pendingStart.Remove(c);
        pendingAwake.Remove(c);
        lateWake.Remove(c);
        if (wasAwake && (c.callbacks & Callbacks.OnDestroy) != 0) c.Guard("OnDestroy", c.OnDestroy);
        if (removeEntry) c.SceneObject.RemoveComponentEntry(c);
    }

    // --- activation and unloading ---

    internal void Activate()
    {
        Routines.Reset();
        IsActivated = true;
        FlushPendingAwake();
        foreach (var s in systems.ToArray()) Guarded(s, "Activated", s.Activated);
    }

    /// <summary>Destroys the objects not kept and disposes the systems; returns the disposed systems.</summary>
    internal SceneSystem[] Unload(Func<SceneObject, bool> keep)
    {
        foreach (var o in roots.ToArray())
            if (!keep(o)) o.DestroyNow();
        var retired = systems.ToArray();
        foreach (var s in retired) Guarded(s, "Disposed", s.Disposed);
        systems.Clear();
        systemsByType.Clear();
        IsUnloaded = true;
        return retired;
    }

    /// <summary>The disposed systems of this scene hand over to the scene that replaced it.</summary>
    internal static void HandOver(SceneSystem[] retired, Scene next)
    {
        foreach (var s in retired) Guarded(s, "HandOver", () => s.HandOver(next));
    }

    /// <summary>Moves a surviving root object into this scene (a scene load keeps it).</summary>
    /// <remarks>
    /// The object's components keep what they had: their per-frame callbacks, application
    /// notifications, a pending start and their running routines move from the old scene with them.
    /// </remarks>
    internal void Adopt(SceneObject o, Scene? from = null)
    {
        var components = from == null ? [] : o.GetComponentsInChildren<Component>(includeInactive: true);
        var waiting = new HashSet<Component>();
        foreach (var c in components) if (from!.Release(c)) waiting.Add(c);
        from?.Routines.MoveTo(Routines, o);
        o.MoveToScene(this);
        AddRoot(o);
        foreach (var c in components) Take(c, waiting.Contains(c));
    }

    // Takes a component out of this scene's lists without telling it; true when it waits for its first activation.
    bool Release(Component c)
    {
        update.Remove(ref c.updateSlot);
        late.Remove(ref c.lateSlot);
        fixedList.Remove(ref c.fixedSlot);
        gui.Remove(ref c.guiSlot);
        applicationListeners.Remove(c);
        pendingStart.Remove(c);
        pendingAwake.Remove(c);
        return lateWake.Remove(c);
    }

    void Take(Component c, bool waitsForActivation)
    {
        if (c.destroyed) return;
        if (!c.awakened)
        {
            if (waitsForActivation) lateWake.Add(c);
            return;
        }
        var cb = c.callbacks;
        if ((cb & (Callbacks.OnApplicationPause | Callbacks.OnApplicationQuit)) != 0) applicationListeners.Add(c);
        if (!c.enabledRegistered) return;
        if ((cb & Callbacks.Update) != 0) update.Add(c, ref c.updateSlot);
        if ((cb & Callbacks.LateUpdate) != 0) late.Add(c, ref c.lateSlot);
        if ((cb & Callbacks.FixedUpdate) != 0) fixedList.Add(c, ref c.fixedSlot);
        if ((cb & Callbacks.OnGUI) != 0) gui.Add(c, ref c.guiSlot);
        if (!c.started) pendingStart.Add(c);
    }

    // --- finding ---

    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false)
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var o = t.SceneObject;
            if (o.IsDestroyed) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            yield return o;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var r in roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy) return r.Transform.Find(parts[1])?.SceneObject;
            return null;
        }
        foreach (var o in AllObjects()) if (o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects()) if (o.Tag == tag) return o;
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag).ToArray();

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).SelectMany(o => o.GetComponents<T>()).ToArray();

    /// <summary>
    /// The components of type T on the active root objects, in root order: for things that live on
    /// roots only (characters, zombies), without walking every object of the scene.
    /// </summary>
    public List<T> FindRootComponents<T>() where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            found.AddRange(o.GetComponents<T>());
        }
        return found;
    }

    public override string ToString() => $"Scene({Name})";

    /// <summary>Which of a component's index fields a <see cref="ComponentSet"/> keeps.</summary>
    enum SetKind { PendingStart, PendingAwake, LateWake, Listener, Destroy }

    /// <summary>
    /// Components in the order they were added, each at most once, with O(1) add, find and remove:
    /// the member keeps its index in a field of its own, and a removal leaves a hole that the next
    /// growth or <see cref="TakeAll"/> closes.
    /// </summary>
    sealed class ComponentSet
    {
        readonly SetKind kind;
        Component?[] items = new Component?[16];
        int count, holes;

        public ComponentSet(SetKind kind) => this.kind = kind;

        public int Count => count - holes;

        ref int Slot(Component c)
        {
            if (kind == SetKind.PendingStart) return ref c.startSlot;
            if (kind == SetKind.PendingAwake) return ref c.awakeSlot;
            if (kind == SetKind.LateWake) return ref c.lateWakeSlot;
            if (kind == SetKind.Listener) return ref c.listenerSlot;
            return ref c.destroySlot;
        }

        public bool Contains(Component c)
        {
            int s = Slot(c);
            return s >= 0 && s < count && items[s] == c;
        }

        /// <summary>Adds at the end; false when it is a member already.</summary>
        public bool Add(Component c)
        {
            if (Contains(c)) return false;
            if (count == items.Length)
            {
                if (holes > count / 4) Compact();
                else Array.Resize(ref items, items.Length * 2);
            }
            Slot(c) = count;
            items[count++] = c;
            return true;
        }

        public bool Remove(Component c)
        {
            if (!Contains(c)) return false;
            ref int s = ref Slot(c);
            items[s] = null;
            s = -1;
            holes++;
            if (holes == count) { count = 0; holes = 0; }
            return true;
        }

        /// <summary>The members in order, and the set emptied.</summary>
        public Component[] TakeAll()
        {
            var all = new Component[count - holes];
            int w = 0;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null) continue;
                items[i] = null;
                Slot(c) = -1;
                all[w++] = c;
            }
            count = 0;
            holes = 0;
            return all;
        }

        public Component[] ToArray()
        {
            var all = new Component[count - holes];
            int w = 0;
            for (int i = 0; i < count; i++)
                if (items[i] is { } c) all[w++] = c;
            return all;
        }

        public void RemoveAll(Predicate<Component> match)
        {
            for (int i = 0; i < count; i++)
                if (items[i] is { } c && match(c)) Remove(c);
        }

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                if (w != r) { items[w] = c; Slot(c) = w; }
                w++;
            }
            for (int i = w; i < count; i++) items[i] = null;
            count = w;
            holes = 0;
        }
    }

    /// <summary>Which of a component's registry slots a callback list keeps.</summary>
    enum CallbackKind { Update, LateUpdate, FixedUpdate, OnGui }

    /// <summary>An ordered callback registry whose removals leave holes until the end of the frame.</summary>
    sealed class CallbackList
    {
        readonly CallbackKind kind;
        public CallbackList(CallbackKind kind) => this.kind = kind;

        Component?[] items = new Component?[64];
        int count;
        int holes;

        public int LiveCount => count - holes;

        public void Add(Component c, ref int slot)
        {
            if (slot >= 0) return;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            slot = count;
            items[count++] = c;
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            items[slot] = null;
            holes++;
            slot = -1;
        }

        public void Run(Action<Component> call, string name)
        {
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null || !c.started) continue;
                try { call(c); }
                catch (Exception e) { c.ReportFault(name, e); }
            }
        }

        public void Compact()
        {
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                if (w != r)
                {
                    items[w] = c;
                    Reslot(c, w);
                }
                w++;
            }
            for (int i = w; i < count; i++) items[i] = null;
            count = w;
            holes = 0;
        }

        void Reslot(Component c, int to)
        {
            switch (kind)
            {
                case CallbackKind.Update: c.updateSlot = to; break;
                case CallbackKind.LateUpdate: c.lateSlot = to; break;
                case CallbackKind.FixedUpdate: c.fixedSlot = to; break;
                default: c.guiSlot = to; break;
            }
        }
    }
}
