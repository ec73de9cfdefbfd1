/*
 * Keeps the table of networked views and carries creations, removals, level loads, remote calls
 * and state streams between that table and the room server. Outgoing work starts in Instantiate,
 * Destroy, LoadLevel, SendViewRpc and WriteStreams; incoming messages reach CreateRemote,
 * ApplyRemoteDestroy, DeliverRpc and ApplyStream through the handlers of the class. Both
 * directions meet in the shared view table, so a view must be registered before calls or streams
 * can reach it. Calls are matched to component methods by reflection, with the result cached per
 * type and name. Leaving a room empties the table of instantiated views.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Hordefall.Engine.Core;
using Hordefall.Protocol;

namespace Hordefall.Engine.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// Register and Unregister keep this in step with each view's registered flag.
    /// </summary>
    readonly Dictionary<int, NetView> views = new();
    /// <summary>
    /// Ids taken out of the table in this room. DeliverRpc uses them to tell a late call for a
    /// removed object, which is normal, from a call for an id it has not seen.
    /// </summary>
    readonly HashSet<int> removedViews = new();
    /// <summary>
    /// One instance serves reading and writing, so BeginRead or BeginWrite must start each use.
    /// </summary>
    readonly NetStream stream = new();
    /// <summary>
    /// Separate from the writer of the other messages: a component may send a call from OnSerialize
    /// while a batch is still being filled, and that call must not overwrite the batch.
    /// </summary>
    readonly WireWriter streamWriter = new(1200);
    /// <summary>
    /// Holds the views to remove, since Unregister changes the dictionary and that cannot be done
    /// while walking it for removal.
    /// </summary>
    readonly List<NetView> scratchViews = new();

    /// <summary>Largest stream message; more views than fit go into further messages (a sequenced datagram is never split).</summary>
    const int StreamMessageBudget = 1100;

    /// <summary>The views this client knows, by id.</summary>
    public IReadOnlyDictionary<int, NetView> Views => views;

    /// <summary>
    /// Enters a view under its id. An id held by another live view is refused and the newcomer
    /// stays out of the table; registering the same view again, or taking over from a destroyed
    /// one, goes through.
    /// </summary>
    internal void Register(NetView view)
    {
        if (views.TryGetValue(view.ViewId, out var other) && other != view && !other.IsDestroyed)
        {
            Log.Error($"View id {view.ViewId} of \"{view.SceneObject.Name}\" is already used by \"{other.SceneObject.Name}\".");
            return;
        }
        views[view.ViewId] = view;
        // An id in use again must not be reported as removed.
        removedViews.Remove(view.ViewId);
        view.client = this;
        view.registered = true;
    }

    /// <summary>
    /// Takes a view out of the table. The identity check matters for a view that Register refused:
    /// it carries the same id as the holder, and removing it must not drop the holder's entry.
    /// </summary>
    internal void Unregister(NetView view)
    {
        view.registered = false;
        if (views.TryGetValue(view.ViewId, out var v) && v == view)
        {
            views.Remove(view.ViewId);
            removedViews.Add(view.ViewId);
        }
    }

    // ------------------------------------------------------------------ creation and removal

    /// <summary>Creates a networked object from a template on every member (later joiners too), owned by this client.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (room == null) { Log.Error($"Instantiate \"{template}\" failed: not in a room."); return null; }
        if (!Templates.Exists(template)) { Log.Error($"Instantiate failed: template \"{template}\" does not exist."); return null; }
        // The id is spent even when the announcement below fails; the counter does not go back.
        int viewId = AllocateViewId();
        // The creation goes out first, so calls that the new object's components send while waking follow it.
        if (!offline && !WriteInstantiate(viewId, template, position, rotation, group, data)) return null;
        return CreateNetworked(template, position, rotation, viewId, LocalActor, group, data);
    }

    /// <summary>
    /// Builds the object for both local and remote creations. Waking is deferred until the view has
    /// its id, owner and data and is registered, so a component that wakes can already use them;
    /// the finally block resumes waking also when creation returns null or throws.
    /// </summary>
    SceneObject? CreateNetworked(string template, Vector3 position, Quaternion rotation, int viewId, int owner, byte group, object?[]? data, int creator = 0)
    {
        var scene = Scenes.Active;
        scene.DeferAwake();
        try
        {
            var obj = Templates.Create(template, position, rotation);
            if (obj == null) return null;
            // A view on the object itself is preferred, then one in its children; a template
            // without a view gets one added.
            var view = obj.GetComponent<NetView>() ?? obj.GetComponentInChildren<NetView>(true) ?? obj.AddComponent<NetView>();
            view.ViewId = viewId;
            view.OwnerActor = owner;
            view.Group = group;
            view.InstantiationData = data;
            view.IsInstantiated = true;
            // A creator of 0 means the owner made it. CreateRemote passes the creator separately
            // because ownership may already have moved on.
            view.CreatorActor = creator != 0 ? creator : owner;
            Register(view);
            return obj;
        }
        finally { scene.ResumeAwake(); }
    }

    /// <summary>
    /// Creates this client's copy of an object another member announced, and drops the announcement
    /// when the template is not known here.
    /// </summary>
    void CreateRemote(int sender, int viewId, string template, Vector3 pos, Quaternion rot, byte group, object?[]? data)
    {
        // A repeated announcement must not create a second object under the same id.
        if (views.ContainsKey(viewId)) return;
        if (!Templates.Exists(template))
        {
            Log.OnceFor("net.template." + template, LogLevel.Warning, $"Dropped the creation of view {viewId}: template \"{template}\" does not exist here.");
            return;
        }
        // The creator may have left since: its objects passed to the master client.
        int owner = room != null && room.players.ContainsKey(sender) ? sender : room?.MasterClientId ?? sender;
        // The creator is kept beside the owner so that DeliverRpc can still accept owner-only
        // calls made by a creator who has since left.
        CreateNetworked(template, pos, rot, viewId, owner, group, data, creator: sender);
    }

    /// <summary>Removes a networked object on every member. Only its owner or the master client removes it room-wide; anyone else removes its own copy.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var view = obj.GetComponent<NetView>();
        // Without a registered view on the object, or outside a room, there is nothing to tell the
        // others: the object is removed here alone.
        if (view == null || !view.registered || view.ViewId == 0 || room == null)
        {
            SceneObject.Destroy(obj);
            return;
        }
        bool allowed = view.IsMine || IsMasterClient;
        if (allowed) SendDestroy(view.ViewId);
        else Log.OnceFor("net.destroy.notowner", LogLevel.Info, $"Destroy of view {view.ViewId}: not its owner nor the master client, removed on this client only (logged once).");
        // The id leaves the table before the object goes, so a call still under way is logged as
        // one for a removed view.
        Unregister(view);
        SceneObject.Destroy(obj);
    }

    /// <summary>
    /// Removes the local copy on a message from the server. An id that is not in the table is
    /// ignored, for instance when this client removed its copy earlier.
    /// </summary>
    void ApplyRemoteDestroy(int sender, int viewId)
    {
        if (!views.TryGetValue(viewId, out var view)) return;
        Unregister(view);
        SceneObject.Destroy(view.SceneObject);
    }

    /// <summary>
    /// Gives the views of a member who left to the master client. CreatorActor stays as it was,
    /// which the sender check in DeliverRpc depends on.
    /// </summary>
    void HandOverViews(int leftActor, int master)
    {
        foreach (var v in views.Values)
            if (v.OwnerActor == leftActor) v.OwnerActor = master;
    }

    /// <summary>
    /// Runs when the room is cleared. Views that came from Instantiate are destroyed; other views
    /// stay registered.
    /// </summary>
    void DestroyNetworkedObjects()
    {
        scratchViews.Clear();
        foreach (var v in views.Values) if (v.IsInstantiated) scratchViews.Add(v);
        foreach (var v in scratchViews)
        {
            Unregister(v);
            if (!v.IsDestroyed) SceneObject.Destroy(v.SceneObject);
        }
        scratchViews.Clear();
        // Cleared last, because Unregister has just added ids to it. The next room starts its id
        // counter again, so old entries would mislead.
        removedViews.Clear();
    }

    // ------------------------------------------------------------------ level loads

    /// <summary>Loads a level here and, when this client is the master with scene sync on, on every member.</summary>
    public void LoadLevel(string scene)
    {
        // Shared before loading, so whatever this client sends reliably from the new scene follows
        // the level message.
        ShareLevel(scene);
        Scenes.Load(scene);
    }

    /// <summary>
    /// As LoadLevel, but hands back the load operation so that the caller can follow it.
    /// </summary>
    public SceneLoadOperation LoadLevelAsync(string scene)
    {
        ShareLevel(scene);
        return Scenes.LoadAsync(scene);
    }

    /// <summary>
    /// Records the level in the room and sends it, when this client is the master with scene sync
    /// on; otherwise the load stays local. Offline the level is recorded and nothing goes out.
    /// </summary>
    void ShareLevel(string scene)
    {
        if (room == null || !IsMasterClient || !AutomaticallySyncScene) return;
        room.Level = scene;
        SendLoadLevel(scene);
    }

    /// <summary>
    /// Follows a level the room dictates. It goes straight to Scenes.Load and past ShareLevel, so
    /// following is not announced again.
    /// </summary>
    static void LoadLevelLocally(string scene)
    {
        if (!Scenes.Exists(scene)) { Log.Error($"The room's level \"{scene}\" does not exist here."); return; }
        Log.Info($"Loading the room's level \"{scene}\".");
        Scenes.Load(scene);
    }

    // ------------------------------------------------------------------ calls

    internal void SendViewRpc(NetView view, string method, RpcTarget target, object?[] args)
    {
        if (room == null) { Log.Warning($"RPC {method} not sent: not in a room."); return; }
        if (view.ViewId == 0) { Log.Error($"RPC {method} not sent: \"{view.SceneObject.Name}\" has no view id."); return; }
        // Whether this client runs the call itself. All from an ordinary member gives local and
        // remote; MasterClient sent by the master gives local without remote, so it does not pass
        // through the server.
        bool local = target switch
        {
            RpcTarget.All or RpcTarget.AllBuffered => true,
            RpcTarget.MasterClient => IsMasterClient,
            _ => false,
        };
        bool remote = !offline && !(target == RpcTarget.MasterClient && IsMasterClient);
        // When sending fails the local run is skipped too, so a call to everyone does not take
        // effect on the sender alone.
        if (remote && !SendRpc(view.ViewId, method, target, args)) return;
        if (local) DeliverRpc(LocalActor, view.ViewId, method, args);
    }

    /// <summary>
    /// One callable method. Params leaves out a trailing RpcInfo parameter, which WithInfo records
    /// instead, so arguments are compared with what was really sent.
    /// </summary>
    readonly record struct RpcMethod(MethodInfo Method, RpcSender Sender, Type[] Params, bool WithInfo);

    /// <summary>
    /// Static, so the clients of one process share it. Empty results are cached as well, which
    /// spares components without the method a new search on each call.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), RpcMethod[]> RpcCache = new();
    /// <summary>
    /// Type and name pairs where a method exists without the attribute; it decides which warning
    /// DeliverRpc logs.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), bool> Unmarked = new();

    /// <summary>
    /// Collects the marked methods of one name, from the most derived class down to the base. Each
    /// level is asked for its own declarations, since reflection does not return private methods of
    /// base classes otherwise.
    /// </summary>
    static RpcMethod[] FindRpcMethods((Type Type, string Name) key)
    {
        var found = new List<RpcMethod>();
        var seen = new HashSet<MethodInfo>();
        for (var t = key.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An override and the method it overrides share a base definition, so the derived
                // one, met first, is kept and the other skipped.
                if (m.Name != key.Name || m.IsGenericMethodDefinition || !seen.Add(m.GetBaseDefinition())) continue;
                var attr = m.GetCustomAttribute<NetRpcAttribute>(true) ?? m.GetBaseDefinition().GetCustomAttribute<NetRpcAttribute>(true);
                if (attr == null) { Unmarked[key] = true; continue; }
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                // Example: a method with parameters (int, RpcInfo) is stored with Params of int
                // alone and WithInfo true.
                bool info = ps.Length > 0 && ps[^1] == typeof(RpcInfo);
                found.Add(new RpcMethod(m, attr.Sender, info ? ps[..^1] : ps, info));
            }
        }
        return found.ToArray();
    }

    /// <summary>
    /// Runs a call on the components of one view, for calls from the server and for those
    /// SendViewRpc loops back. Each component is bound, checked and invoked by itself, so a
    /// mismatch, a refusal or a fault in one does not keep the next from running.
    /// </summary>
    void DeliverRpc(int sender, int viewId, string method, object?[] args)
    {
        if (!views.TryGetValue(viewId, out var view) || view.IsDestroyed)
        {
            if (removedViews.Contains(viewId))
                Log.OnceFor("net.rpc.removed." + method, LogLevel.Info, $"Dropped {method}: its view {viewId} was removed.");
            else
                Log.OnceFor("net.rpc.noview." + method, LogLevel.Warning, $"Dropped {method}: no view {viewId} on this client.");
            return;
        }
        var obj = view.SceneObject;
        int masterId = room?.MasterClientId ?? 0;
        bool any = false;
        var comps = obj.Components;
        // Indexed, with Count read on each pass, so a called method may add or remove components
        // without invalidating an enumerator.
        for (int ci = 0; ci < comps.Count; ci++)
        {
            var c = comps[ci];
            if (c.IsDestroyed) continue;
            var methods = RpcCache.GetOrAdd((c.GetType(), method), FindRpcMethods);
            if (methods.Length == 0) continue;
            any = true;
            var chosen = default(RpcMethod);
            object?[]? bound = null;
            // The first overload that accepts the arguments wins, in the order derived before
            // base.
            foreach (var m in methods)
            {
                bound = Bind(m, args);
                if (bound != null) { chosen = m; break; }
            }
            if (bound == null)
            {
                Log.OnceFor($"net.rpc.args.{c.GetType().Name}.{method}", LogLevel.Warning,
                    $"Dropped {method} on {c.GetType().Name}: arguments ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}) do not match.");
                continue;
            }
            // Checked after binding, because overloads of one name can carry different sender
            // rules.
            bool allowed = chosen.Sender switch
            {
                // A buffered call of a creator who has left was sent while it owned the object.
                RpcSender.Owner => sender == view.EffectiveOwner || (sender == view.CreatorActor && room?.GetPlayer(sender) == null),
                RpcSender.MasterClient => sender == masterId || (offline && sender == LocalActor),
                _ => true,
            };
            if (!allowed)
            {
                NetGuard.Drop(method, sender, $"only the {(chosen.Sender == RpcSender.Owner ? $"view's owner (actor {view.EffectiveOwner})" : $"master client (actor {masterId})")} may send it", viewId);
                continue;
            }
            if (chosen.WithInfo)
            {
                // The player can be null when the sender has left, so the actor number is passed
                // beside it.
                Array.Resize(ref bound, bound.Length + 1);
                bound[^1] = new RpcInfo(room?.GetPlayer(sender), sender, view);
            }
            // Reflection wraps an exception of the method itself; the inner one is reported, with
            // the component as its source.
            try { chosen.Method.Invoke(c, bound); }
            catch (TargetInvocationException e) { c.ReportFault("RPC " + method, e.InnerException ?? e); }
            catch (ArgumentException e) { c.ReportFault("RPC " + method, e); }
        }
        if (!any)
        {
            bool unmarked = comps.Any(c => Unmarked.ContainsKey((c.GetType(), method)));
            Log.OnceFor("net.rpc.nomethod." + method, LogLevel.Warning, unmarked
                ? $"Dropped {method} on \"{obj.Name}\": the method is not marked as a remote call."
                : $"Dropped {method}: no component of \"{obj.Name}\" has that method.");
        }
    }

    /// <summary>
    /// Fits the arguments to a method's parameters and returns a new array, or null when they do
    /// not fit. The input stays unchanged, so the next overload starts from the same values.
    /// </summary>
    static object?[]? Bind(RpcMethod m, object?[] args)
    {
        var ps = m.Params;
        // A single object[] parameter takes the whole list: the arguments (1, 2) and one array
        // holding 1 and 2 both arrive as that array.
        if (ps.Length == 1 && ps[0] == typeof(object[]))
            return new object?[] { args.Length == 1 && args[0] is object?[] inner ? inner : args };
        var src = args;
        // A lone array is spread when its length matches, so one array holding 5 and "a" fits the
        // parameters (int, string).
        if (args.Length != ps.Length && args.Length == 1 && args[0] is object?[] list && list.Length == ps.Length) src = list;
        if (src.Length != ps.Length) return null;
        var result = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            if (!Convert(src[i], ps[i], out result[i])) return null;
        }
        return result;
    }

    /// <summary>
    /// Converts one value to a parameter type and returns false when no rule applies. A long for an
    /// int parameter, for example, is refused.
    /// </summary>
    static bool Convert(object? v, Type to, out object? result)
    {
        result = v;
        // Null fits reference types and nullable value types.
        if (v == null) return !to.IsValueType || Nullable.GetUnderlyingType(to) != null;
        if (to.IsInstanceOfType(v)) return true;
        switch (v)
        {
            case int i when to == typeof(float): result = (float)i; return true;
            case int i when to == typeof(long): result = (long)i; return true;
            case int i when to == typeof(double): result = (double)i; return true;
            case byte b when to == typeof(int): result = (int)b; return true;
            case double d when to == typeof(float): result = (float)d; return true;
            case float f when to == typeof(double): result = (double)f; return true;
            case object?[] list when to.IsArray && to.GetElementType() is { } et:
                {
                    // Arrays are rebuilt element by element: an object array of 1 and 2 becomes a
                    // float array of 1 and 2. One element that does not convert rejects the whole
                    // array.
                    var arr = Array.CreateInstance(et, list.Length);
                    for (int k = 0; k < list.Length; k++)
                    {
                        if (!Convert(list[k], et, out var e)) return false;
                        arr.SetValue(e, k);
                    }
                    result = arr;
                    return true;
                }
        }
        return false;
    }

    // ------------------------------------------------------------------ streams

    void ApplyStream(int sender, int viewId, ReadOnlySpan<byte> data)
    {
        if (!views.TryGetValue(viewId, out var view) || view.IsDestroyed) return;
        if (sender != view.EffectiveOwner)
        {
            NetGuard.Drop("stream", sender, $"only the view's owner (actor {view.EffectiveOwner}) streams it", viewId);
            return;
        }
        // Streams sent back for a view this client owns must not overwrite its live state.
        if (view.IsMine) return;
        // The parts read one after another from the same data, so they must read in the order and
        // amounts in which the owner's parts wrote.
        stream.BeginRead(data, sender);
        foreach (var s in view.Streamed)
        {
            if (s is Component c && c.IsDestroyed) continue;
            try { s.OnSerialize(stream, false); }
            catch (Exception e)
            {
                if (s is Component cc) cc.ReportFault("OnSerialize", e);
                else
                {
                    Faults.Caught(s.GetType().Name + ".OnSerialize", e);
                    Log.OnceFor("net.stream.fault." + s.GetType().Name, LogLevel.Error, $"OnSerialize of {s.GetType().Name} failed: {e.Message}");
                }
            }
        }
    }

    /// <summary>
    /// Packs the streams of the active views this client owns into as few messages as their order
    /// allows. A message is closed when the next slice would pass the budget, and the rest goes
    /// into a new one.
    /// </summary>
    void WriteStreams()
    {
        int count = 0;
        int countAt = 0;
        foreach (var view in views.Values)
        {
            if (view.IsDestroyed || !view.IsMine || !view.SceneObject.ActiveInHierarchy) continue;
            var parts = view.Streamed;
            if (parts.Length == 0) continue;
            stream.BeginWrite();
            foreach (var s in parts)
            {
                try { s.OnSerialize(stream, true); }
                catch (Exception e)
                {
                    if (s is Component cc) cc.ReportFault("OnSerialize", e);
                }
            }
            // A view whose parts wrote nothing takes no room in the message.
            int n = stream.Writer.Length;
            if (n == 0) continue;
            if (n > StreamMessageBudget)
            {
                Log.OnceFor("net.stream.big." + view.ViewId, LogLevel.Warning, $"The stream of view {view.ViewId} is {n} bytes, over the {StreamMessageBudget}-byte limit; not sent.");
                continue;
            }
            // The 6 accounts for what is written beside the slice. With 700 bytes in the message,
            // a slice of 394 gives 1100 and still fits, while one of 400 gives 1106 and starts a
            // new message.
            if (count > 0 && streamWriter.Length + 6 + n > StreamMessageBudget)
            {
                streamWriter.PatchUShort(countAt, (ushort)count);
                SendToServer(streamWriter, reliable: false);
                count = 0;
            }
            if (count == 0)
            {
                // The number of slices is not known yet, so a zero is written and its position
                // kept for patching before the send.
                streamWriter.Begin(MsgKind.Stream);
                countAt = streamWriter.Length;
                streamWriter.WriteUShort(0);
            }
            streamWriter.WriteInt(view.ViewId);
            streamWriter.WriteBytes(stream.Writer.Span);
            count++;
        }
        // Sends the last, partly filled message; with no slices there is none.
        if (count > 0)
        {
            streamWriter.PatchUShort(countAt, (ushort)count);
            SendToServer(streamWriter, reliable: false);
        }
    }
}
