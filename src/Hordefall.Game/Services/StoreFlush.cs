using Hordefall.Engine.Store;

namespace Corvel;

/// <summary>The store flush that application pause and quit ask for, queued on the dispatcher.</summary>
public static class StoreFlush
{
    /// <summary>
    /// Queues a flush of the store on the dispatcher (on the main thread it runs at once). Without a
    /// live dispatcher nothing would ever drain the queue, so the flush runs here: a quit must not
    /// lose the last sets.
    /// </summary>
    public static void Queue()
    {
        if (Dispatcher.Instance == null) Prefs.Flush();
        else Dispatcher.InvokeAsync(Prefs.Flush);
    }
}
