using Hordefall.Engine.Core;

namespace Hordefall.Engine.Store;

/// <summary>
/// The persistent typed key-value store of settings and progress.
///
/// Values are int, float, string or bool; a key read with another type than it was stored with
/// answers the default. Sets take effect for reads at once and are written to the disk in one
/// transaction at the end of the frame (<see cref="StoreModule"/>); <see cref="Flush"/> writes at
/// once. With no store opened (plain unit tests) everything lives in memory. Thread-safe.
/// </summary>
public static class Prefs
{
    static readonly object Gate = new();
    static PrefsStore store = PrefsStore.InMemory();
    static bool exitHooked;

    /// <summary>The folder of the open database, or null when the store lives in memory.</summary>
    public static string? Folder { get { lock (Gate) return store.IsPersistent ? store.Folder : null; } }

    /// <summary>Path of the database file, or null when the store lives in memory.</summary>
    public static string? DatabasePath { get { lock (Gate) return store.IsPersistent ? store.DatabasePath : null; } }

    /// <summary>Opens the store kept in this folder ("prefs.db"), committing and closing the current one first.</summary>
    public static void Open(string folder)
    {
        lock (Gate)
        {
            sandbox = null;
            sandboxCleared = false;
            store.Dispose();
            store = PrefsStore.Open(folder);
            if (!exitHooked)
            {
                exitHooked = true;
                // A process that ends without shutting its host down still writes what it set.
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    try { lock (Gate) store.Commit(); }
                    catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
                };
            }
        }
    }

    /// <summary>Commits and closes the open database; the store then lives (empty) in memory.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            sandbox = null;
            sandboxCleared = false;
            store.Dispose();
            store = PrefsStore.InMemory();
        }
    }

    /// <summary>Closes any database and starts an empty in-memory store (tests).</summary>
    public static void UseMemory() => Close();

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefType.Int, out var e) ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefType.Float, out var e) ? e.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefType.String, out var e) ? e.Text ?? "" : defaultValue;

    public static bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, PrefType.Bool, out var e) ? e.Int != 0 : defaultValue;

    public static void SetInt(string key, int value) => Set(key, PrefEntry.OfInt(value));
    public static void SetFloat(string key, float value) => Set(key, PrefEntry.OfFloat(value));
    public static void SetString(string key, string value) => Set(key, PrefEntry.OfString(value ?? ""));
    public static void SetBool(string key, bool value) => Set(key, PrefEntry.OfBool(value));

    /// <summary>True when the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Lookup(key, out _);
    }

    /// <summary>The type the key was stored with, or null when absent.</summary>
    public static PrefType? TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Lookup(key, out var e) ? e.Type : null;
    }

    /// <summary>Keys in the store (a sandbox's changes not counted).</summary>
    public static int Count { get { lock (Gate) return store.Count; } }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (sandbox != null) sandbox[key] = null;
            else store.Delete(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            if (sandbox != null)
            {
                sandbox.Clear();
                sandboxCleared = true;
            }
            else store.DeleteAll();
        }
    }

    /// <summary>Writes every pending change to the disk now.</summary>
    public static void Flush()
    {
        lock (Gate) store.Flush();
    }

    /// <summary>
    /// Whether values are sealed at rest (AES-GCM, key in "prefs.key" beside the database). Switching
    /// re-seals (or unseals) every stored value at once. The setting is kept in the store itself.
    /// </summary>
    public static bool Encrypted
    {
        get { lock (Gate) return store.Encrypted; }
        set { lock (Gate) store.Encrypted = value; }
    }

    /// <summary>True when sets are waiting for the end of the frame.</summary>
    public static bool HasPendingChanges { get { lock (Gate) return store.HasPending; } }

    /// <summary>End of frame: commits the frame's sets in one transaction.</summary>
    /// <summary>Takes in what another copy of the game on the same data folder committed (once a frame, before game code).</summary>
    internal static void SyncFromOthers()
    {
        lock (Gate) store.SyncFromOthers();
    }

    internal static void EndFrame()
    {
        lock (Gate) store.Commit();
    }

    // --- the sandbox ---

    /// <summary>While sandboxed: the sets and deletions since it began (null: deleted), laid over the store.</summary>
    static Dictionary<string, PrefEntry?>? sandbox;
    static bool sandboxCleared;

    /// <summary>True while changes go to a sandbox that is thrown away at its end instead of to the store.</summary>
    public static bool Sandboxed { get { lock (Gate) return sandbox != null; } }

    /// <summary>
    /// From now on sets and deletions only seem to happen: reads see them, but nothing reaches the
    /// store or the disk, and <see cref="EndSandbox"/> throws them away (a run that must leave the
    /// player's progress as it found it). Changes that other copies of the game commit still come in.
    /// </summary>
    public static void BeginSandbox()
    {
        lock (Gate)
        {
            sandbox ??= new Dictionary<string, PrefEntry?>(StringComparer.Ordinal);
        }
    }

    /// <summary>Throws the sandbox's changes away: the store reads as it did before it began.</summary>
    public static void EndSandbox()
    {
        lock (Gate)
        {
            sandbox = null;
            sandboxCleared = false;
        }
    }

    /// <summary>The entry of a key as the game sees it (the sandbox first); false when it holds none.</summary>
    static bool Lookup(string key, out PrefEntry entry)
    {
        if (sandbox != null)
        {
            if (sandbox.TryGetValue(key, out var over))
            {
                entry = over ?? default;
                return over != null;
            }
            if (sandboxCleared) { entry = default; return false; }
        }
        return store.TryGet(key, out entry);
    }

    static bool TryGet(string key, PrefType type, out PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Lookup(key, out entry) && entry.Type == type) return true;
        }
        entry = default;
        return false;
    }

    static void Set(string key, PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (sandbox != null) sandbox[key] = entry;
            else store.Set(key, entry);
        }
    }
}
