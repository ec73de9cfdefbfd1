using Hordefall.Engine.Core;

namespace Hordefall.Engine.Ui;

/// <summary>A list of handlers called in the order they were added; a handler that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> handlers = new();
    Action[]? snapshot;

    public int Count => handlers.Count;

    public void AddListener(Action handler) { handlers.Add(handler); snapshot = null; }
    public void RemoveListener(Action handler) { handlers.Remove(handler); snapshot = null; }
    public void RemoveAllListeners() { handlers.Clear(); snapshot = null; }

    public void Invoke()
    {
        var list = snapshot ??= handlers.ToArray();
        foreach (var h in list)
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Exception in a UI handler ({h.Method.DeclaringType?.Name}.{h.Method.Name}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>A list of handlers taking a value (a slider's or toggle's new value).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> handlers = new();
    Action<T>[]? snapshot;

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) { handlers.Add(handler); snapshot = null; }
    public void RemoveListener(Action<T> handler) { handlers.Remove(handler); snapshot = null; }
    public void RemoveAllListeners() { handlers.Clear(); snapshot = null; }

    public void Invoke(T value)
    {
        var list = snapshot ??= handlers.ToArray();
        foreach (var h in list)
        {
            try { h(value); }
            catch (Exception e) { Log.Error($"Exception in a UI handler ({h.Method.DeclaringType?.Name}.{h.Method.Name}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
