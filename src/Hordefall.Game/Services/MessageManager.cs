using Hordefall.Engine.Core;

#pragma warning disable IDE1006 // the service library keeps its own field names

namespace Corvel;

/// <summary>A named notification: its ID, an optional table of data, and a weak reference to whoever posted it.</summary>
public sealed class Message
{
    public Message(string id, object? sender = null, IDictionary<string, object?>? data = null)
    {
        ID = id;
        this.data = data;
        this.sender = sender == null ? null : new WeakReference<object>(sender);
    }

    public string ID { get; }

    public IDictionary<string, object?>? data { get; }

    /// <summary>The posting object, held weakly so a notification never keeps it alive.</summary>
    public WeakReference<object>? sender { get; }

    /// <summary>The posting object while it lives; null when there was none or it is gone.</summary>
    public object? Sender => sender != null && sender.TryGetTarget(out var s) ? s : null;

    /// <summary>The data entry as a T, or null when it is missing or of another type.</summary>
    public T? Get<T>(string key) where T : class => data != null && data.TryGetValue(key, out var v) ? v as T : null;

    /// <summary>The data entry when it is present and a T.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (data != null && data.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }
}

public delegate void MessageObserver(Message message);

/// <summary>
/// The notification bus: observers by message ID, called in registration order on the posting thread.
/// <see cref="main"/> is the program's one bus. It stays inside the process: nothing from the network
/// is ever posted on it, since notifications can carry callbacks.
/// </summary>
public sealed class MessageManager
{
    /// <summary>The program's bus.</summary>
    public static readonly MessageManager main = new();

    readonly object gate = new();
    readonly Dictionary<string, List<MessageObserver>> observers = new(StringComparer.Ordinal);

    /// <summary>Appends an observer for the ID (added twice, it is called twice).</summary>
    public void AddObserver(string messageID, MessageObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (string.IsNullOrEmpty(messageID)) return;
        lock (gate)
        {
            if (!observers.TryGetValue(messageID, out var list)) observers[messageID] = list = new List<MessageObserver>();
            list.Add(observer);
        }
    }

    /// <summary>Removes the last registration of an equal observer (same target and method); the ID stays known.</summary>
    public void RemoveObserver(string messageID, MessageObserver observer)
    {
        if (string.IsNullOrEmpty(messageID) || observer == null) return;
        lock (gate)
        {
            if (!observers.TryGetValue(messageID, out var list)) return;
            int i = list.LastIndexOf(observer);
            if (i >= 0) list.RemoveAt(i);
        }
    }

    /// <summary>The number of observers registered for the ID.</summary>
    public int ObserverCount(string messageID)
    {
        lock (gate) return observers.TryGetValue(messageID, out var list) ? list.Count : 0;
    }

    /// <summary>Posts a notification built from its parts; an absent or empty ID is ignored.</summary>
    public void PostNotification(string messageID, object? sender = null, IDictionary<string, object?>? data = null)
    {
        if (string.IsNullOrEmpty(messageID)) return;
        PostNotification(new Message(messageID, sender, data));
    }

    /// <summary>Calls every observer of the message's ID, in registration order, on this thread.</summary>
    public void PostNotification(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (string.IsNullOrEmpty(message.ID)) return;
        Log.Info("MessageManager:Posting Notification [" + message.ID + "]");
        MessageObserver[] snapshot;
        lock (gate)
        {
            if (!observers.TryGetValue(message.ID, out var list) || list.Count == 0) return;
            // An observer may add or remove observers while it runs: the post goes to those registered now.
            snapshot = list.ToArray();
        }
        Log.Info("MessageManager:Notification posted!");
        foreach (var o in snapshot) o(message);
    }

    /// <summary>Forgets every observer (a fresh program state for tests).</summary>
    public void Clear()
    {
        lock (gate) observers.Clear();
    }
}
