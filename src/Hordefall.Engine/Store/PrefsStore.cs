using System.Buffers.Binary;
using System.Text;
using Hordefall.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Hordefall.Engine.Store;

/// <summary>The four value types of the store.</summary>
public enum PrefType { Int = 1, Float = 2, String = 3, Bool = 4 }

/// <summary>One stored value with its type.</summary>
internal readonly record struct PrefEntry(PrefType Type, int Int, float Float, string? Text)
{
    public static PrefEntry OfInt(int v) => new(PrefType.Int, v, 0, null);
    public static PrefEntry OfFloat(float v) => new(PrefType.Float, 0, v, null);
    public static PrefEntry OfString(string v) => new(PrefType.String, 0, 0, v);
    public static PrefEntry OfBool(bool v) => new(PrefType.Bool, v ? 1 : 0, 0, null);
}

/// <summary>Raised while loading when a file or a row cannot be understood.</summary>
internal sealed class PrefsUnreadableException(string message) : Exception(message);

/// <summary>
/// One store: every value held in memory (reads never touch the disk), the sets of the current frame
/// gathered as pending changes, and, when backed by a folder, a SQLite database "prefs.db" in WAL
/// mode that receives the pending changes in one transaction per commit.
///
/// Table "prefs" holds one row per key: key (plain text), type ("int", "float", "string", "bool"),
/// sealed (0 or 1) and value. Plain values are stored as INTEGER, REAL or TEXT; sealed values as a
/// BLOB from <see cref="PrefsCipher"/>. Key names stay readable by design; values do not when the
/// store is encrypted. Table "meta" remembers whether the store is encrypted.
/// Every statement takes its values as parameters.
/// </summary>
internal sealed class PrefsStore : IDisposable
{
    public const string FileName = "prefs.db";
    public const string KeyFileName = "prefs.key";

    readonly Dictionary<string, PrefEntry> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, PrefEntry?> pending = new(StringComparer.Ordinal);
    bool pendingClear;
    SqliteConnection? connection;
    SqliteCommand? upsert, delete;
    PrefsCipher? cipher;
    bool encrypted;
    bool rebuilding;

    PrefsStore() { }

    /// <summary>The folder of the database, or null for an in-memory store.</summary>
    public string? Folder { get; private set; }

    public string? DatabasePath => Folder == null ? null : Path.Combine(Folder, FileName);

    public bool IsPersistent => connection != null;

    public bool HasPending => pendingClear || pending.Count > 0;

    public static PrefsStore InMemory() => new();

    /// <summary>
    /// Opens (or creates) the store in the folder. A database that cannot be opened or read is moved
    /// aside and an empty one is used; if even that fails, the store lives in memory. Never throws for
    /// a bad file.
    /// </summary>
    public static PrefsStore Open(string folder)
    {
        var store = new PrefsStore { Folder = Path.GetFullPath(folder) };
        try { Directory.CreateDirectory(store.Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store folder {store.Folder} cannot be created ({e.Message}); settings will not be kept.");
            return store;
        }
        store.cipher = PrefsCipher.LoadOrCreate(Path.Combine(store.Folder, KeyFileName));
        string path = store.DatabasePath!;
        if (!File.Exists(path))
        {
            // Nothing to read and nothing to set aside: a first run, or a file someone removed.
            store.CreateMissing(path);
            return store;
        }
        try
        {
            store.Connect(path);
            store.LoadAll();
        }
        catch (SqliteException e) when (!IsBadFile(e.SqliteErrorCode))
        {
            // Busy, locked, read-only, out of space: the file is fine, we just cannot use it now.
            store.CloseConnection();
            store.values.Clear();
            store.encrypted = false;
            Log.Error($"Store {path} cannot be used now (SQLite error {e.SqliteErrorCode}: {e.Message}); this run keeps its settings in memory only and leaves the file as it is.");
        }
        catch (Exception e) when (e is SqliteException or PrefsUnreadableException or InvalidCastException or FormatException or OverflowException)
        {
            store.CloseConnection();
            store.values.Clear();
            store.encrypted = false;
            string reason = e is SqliteException se ? $"SQLite error {se.SqliteErrorCode}: {se.Message}" : e.Message;
            store.RecoverFromBadFile(path, reason);
        }
        return store;
    }

    /// <summary>A store with no file yet: an empty one is made; in memory when it cannot be.</summary>
    void CreateMissing(string path)
    {
        Log.Info($"Store {path} does not exist yet; starting with an empty store.");
        try { Connect(path); }
        catch (Exception e) when (e is SqliteException or PrefsUnreadableException)
        {
            CloseConnection();
            Log.Error($"Store {path} does not exist and cannot be created ({e.Message}); this run keeps its settings in memory only.");
        }
    }

    /// <summary>Result codes that mean the file itself is not a readable database.</summary>
    static bool IsBadFile(int code) => code is 1 or 11 or 14 or 24 or 26; // ERROR (a foreign schema), CORRUPT, CANTOPEN, FORMAT, NOTADB

    /// <summary>Moves the bad database aside and opens an empty one; in memory when that is impossible.</summary>
    void RecoverFromBadFile(string path, string reason)
    {
        string aside;
        try { aside = PrefsFiles.MoveAside(path, "corrupt"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store {path} cannot be read ({reason}) and cannot be moved aside ({e.Message}); using an empty store in memory, the file is left as it is.");
            return;
        }
        Log.Error($"Store {path} cannot be read ({reason}); moved aside to {aside}; starting with an empty store.");
        try { Connect(path); }
        catch (SqliteException e)
        {
            CloseConnection();
            Log.Error($"Store {path} cannot be created ({e.Message}); using an empty store in memory.");
        }
    }

    void Connect(string path)
    {
        // No pooling, so a bad file can be moved aside as soon as it is closed; a short busy wait, so
        // another copy of the game holding the file never stalls a frame for long (the commit retries).
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1 }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        // Look before writing anything, so a file that is not ours is set aside exactly as it was.
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal)) throw new PrefsUnreadableException($"integrity check failed: {result}");
            foreach (var (table, columns) in new[] { ("prefs", "key, type, sealed, value"), ("meta", "name, value") })
            {
                check.CommandText = $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}';";
                if (check.ExecuteScalar() is not long n || n == 0) continue;
                check.CommandText = $"SELECT {columns} FROM {table} LIMIT 0;";
                check.ExecuteNonQuery();
            }
        }
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        Exec("PRAGMA secure_delete=ON;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, sealed INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID;");
        Exec("CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY NOT NULL, value ANY) STRICT, WITHOUT ROWID;");

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, type, sealed, value) VALUES($k, $t, $s, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, sealed = excluded.sealed, value = excluded.value;";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Text);
        upsert.Parameters.Add("$s", SqliteType.Integer);
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        delete.Parameters.Add("$k", SqliteType.Text);
    }

    void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    long dataVersion = -1;

    long DataVersion()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "PRAGMA data_version;";
        return cmd.ExecuteScalar() is long v ? v : 0;
    }

    /// <summary>
    /// Takes in what another copy of the game committed to the same file since the last look (SQLite
    /// tells by its data version, which only another connection's commit changes): its values replace
    /// the ones held here, except for keys this copy changed and has not committed yet. So a value
    /// read to be changed (funds to add to) is the one on the disk, and neither copy undoes the
    /// other's writes. True when it took something in.
    /// </summary>
    public bool SyncFromOthers()
    {
        if (connection == null || pendingClear) return false;
        try
        {
            long v = DataVersion();
            if (v == dataVersion) return false;
            dataVersion = v;
            var fresh = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
            var unreadable = new HashSet<string>(StringComparer.Ordinal);
            using (var read = connection.CreateCommand())
            {
                read.CommandText = "SELECT key, type, sealed, value FROM prefs;";
                using var r = read.ExecuteReader();
                while (r.Read())
                {
                    string name = r.GetString(0);
                    if (ParseType(r.GetString(1)) is not PrefType type) { unreadable.Add(name); continue; }
                    try { fresh[name] = r.GetInt64(2) != 0 ? Unseal(name, type, r.GetValue(3), keyInUse: true) : DecodePlain(name, type, r.GetValue(3)); }
                    catch (Exception e) when (e is PrefsUnreadableException or InvalidCastException or FormatException or OverflowException) { unreadable.Add(name); }
                }
            }
            // A row this copy cannot read keeps the value held here: nothing is dropped on a guess.
            foreach (var name in values.Keys.ToList())
                if (!fresh.ContainsKey(name) && !unreadable.Contains(name) && !pending.ContainsKey(name)) values.Remove(name);
            foreach (var (name, e) in fresh)
                if (!pending.ContainsKey(name)) values[name] = e;
            return true;
        }
        catch (SqliteException e)
        {
            Log.OnceFor("prefs.sync." + e.SqliteErrorCode, LogLevel.Warning, $"Store {DatabasePath}: another copy's changes could not be read now ({e.Message}); trying again next frame.");
            return false;
        }
    }

    void LoadAll()
    {
        dataVersion = DataVersion();
        using (var cmd = connection!.CreateCommand())
        {
            cmd.CommandText = "SELECT value FROM meta WHERE name = 'encrypted';";
            encrypted = cmd.ExecuteScalar() is long flag && flag != 0;
        }
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, type, sealed, value FROM prefs;";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            string name = r.GetString(0);
            string typeName = r.GetString(1);
            PrefType type = ParseType(typeName) ?? throw new PrefsUnreadableException($"key \"{name}\" has an unknown type \"{typeName}\"");
            bool isSealed = r.GetInt64(2) != 0;
            object raw = r.GetValue(3);
            values[name] = isSealed ? Unseal(name, type, raw) : DecodePlain(name, type, raw);
        }
    }

    // --- reading and writing (the caller holds the lock) ---

    public bool TryGet(string name, out PrefEntry entry) => values.TryGetValue(name, out entry);

    public bool Has(string name) => values.ContainsKey(name);

    public int Count => values.Count;

    public void Set(string name, PrefEntry entry)
    {
        values[name] = entry;
        pending[name] = entry;
    }

    public void Delete(string name)
    {
        if (!values.Remove(name) && !pending.ContainsKey(name)) return;
        pending[name] = null;
    }

    public void DeleteAll()
    {
        values.Clear();
        pending.Clear();
        pendingClear = true;
    }

    public bool Encrypted
    {
        get => encrypted;
        set
        {
            if (encrypted == value) return;
            if (value && connection != null && cipher == null)
            {
                Log.Error("Store encryption cannot be switched on: there is no usable key file; values stay as they are.");
                return;
            }
            encrypted = value;
            if (connection != null) Reseal();
        }
    }

    /// <summary>Writes the pending changes in one transaction. Returns false when the disk refused them (they stay pending).</summary>
    public bool Commit()
    {
        if (!HasPending) return true;
        if (connection == null)
        {
            pending.Clear();
            pendingClear = false;
            return true;
        }
        try
        {
            using (var tx = connection.BeginTransaction())
            {
                if (pendingClear)
                {
                    using var clear = connection.CreateCommand();
                    clear.Transaction = tx;
                    clear.CommandText = "DELETE FROM prefs;";
                    clear.ExecuteNonQuery();
                }
                foreach (var (name, change) in pending)
                {
                    if (change is PrefEntry e) WriteRow(tx, name, e);
                    else
                    {
                        delete!.Transaction = tx;
                        delete.Parameters[0].Value = name;
                        delete.ExecuteNonQuery();
                    }
                }
                tx.Commit();
            }
            pending.Clear();
            pendingClear = false;
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) // CORRUPT, NOTADB
        {
            RebuildAfterCorruption(e.Message);
            return connection != null;
        }
        catch (SqliteException e)
        {
            Log.OnceFor("prefs.commit." + e.SqliteErrorCode, LogLevel.Error,
                $"Store {DatabasePath} could not be written (SQLite error {e.SqliteErrorCode}: {e.Message}); the changes are kept and written again next frame.");
            return false;
        }
    }

    /// <summary>Commits, then asks SQLite to sync the log to the disk.</summary>
    public void Flush()
    {
        if (!Commit() || connection == null) return;
        try { Exec("PRAGMA wal_checkpoint(PASSIVE);"); }
        catch (SqliteException e) { Log.OnceFor("prefs.checkpoint", LogLevel.Warning, $"Store checkpoint failed: {e.Message}"); }
    }

    /// <summary>The file went bad under us: set it aside and write everything we hold into a fresh one.</summary>
    void RebuildAfterCorruption(string reason)
    {
        string path = DatabasePath!;
        if (rebuilding)
        {
            CloseConnection();
            Log.Error($"Store {path} went bad again ({reason}); using an empty store in memory.");
            return;
        }
        rebuilding = true;
        CloseConnection();
        RecoverFromBadFile(path, reason);
        pending.Clear();
        pendingClear = false;
        if (connection == null) return;
        foreach (var (name, e) in values) pending[name] = e;
        bool wasEncrypted = encrypted;
        encrypted = false;
        Encrypted = wasEncrypted;
        try { Commit(); }
        catch (SqliteException) { CloseConnection(); }
        finally { rebuilding = false; }
    }

    void Reseal()
    {
        try
        {
            Commit();
            using (var tx = connection!.BeginTransaction())
            {
                foreach (var (name, e) in values) WriteRow(tx, name, e);
                using var meta = connection.CreateCommand();
                meta.Transaction = tx;
                meta.CommandText = "INSERT INTO meta(name, value) VALUES('encrypted', $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value;";
                meta.Parameters.AddWithValue("$v", encrypted ? 1 : 0);
                meta.ExecuteNonQuery();
                tx.Commit();
            }
            // Leave no earlier form of a value in free pages or in the log.
            Exec("VACUUM;");
            Exec("PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException e)
        {
            Log.Error($"Store {DatabasePath} could not be re-sealed ({e.Message}); values are written in the new form as they change.");
            foreach (var (name, entry) in values) pending[name] = entry;
        }
    }

    void WriteRow(SqliteTransaction tx, string name, PrefEntry e)
    {
        var cmd = upsert!;
        cmd.Transaction = tx;
        cmd.Parameters[0].Value = name;
        cmd.Parameters[1].Value = TypeName(e.Type);
        if (encrypted && cipher != null)
        {
            cmd.Parameters[2].Value = 1;
            var p = cmd.Parameters[3];
            p.SqliteType = SqliteType.Blob;
            p.Value = cipher.Seal(name, e.Type, PlainBytes(e));
        }
        else
        {
            cmd.Parameters[2].Value = 0;
            var p = cmd.Parameters[3];
            switch (e.Type)
            {
                case PrefType.Int:
                case PrefType.Bool: p.SqliteType = SqliteType.Integer; p.Value = (long)e.Int; break;
                case PrefType.Float:
                    // SQLite keeps NaN as NULL, so NaN is written as text.
                    if (float.IsNaN(e.Float)) { p.SqliteType = SqliteType.Text; p.Value = "NaN"; }
                    else { p.SqliteType = SqliteType.Real; p.Value = (double)e.Float; }
                    break;
                default: p.SqliteType = SqliteType.Text; p.Value = e.Text ?? ""; break;
            }
        }
        cmd.ExecuteNonQuery();
    }

    // --- encoding ---

    static string TypeName(PrefType t) => t switch
    {
        PrefType.Int => "int",
        PrefType.Float => "float",
        PrefType.Bool => "bool",
        _ => "string",
    };

    static PrefType? ParseType(string s) => s switch
    {
        "int" => PrefType.Int,
        "float" => PrefType.Float,
        "string" => PrefType.String,
        "bool" => PrefType.Bool,
        _ => null,
    };

    static PrefEntry DecodePlain(string name, PrefType type, object raw)
    {
        switch (type, raw)
        {
            case (PrefType.Int, long l) when l is >= int.MinValue and <= int.MaxValue: return PrefEntry.OfInt((int)l);
            case (PrefType.Bool, long l) when l is 0 or 1: return PrefEntry.OfBool(l != 0);
            case (PrefType.Float, double d): return PrefEntry.OfFloat((float)d);
            case (PrefType.Float, long l): return PrefEntry.OfFloat(l);
            case (PrefType.Float, string s) when s == "NaN": return PrefEntry.OfFloat(float.NaN);
            case (PrefType.String, string s): return PrefEntry.OfString(s);
            default:
                throw new PrefsUnreadableException($"key \"{name}\" holds a value that is not a valid {TypeName(type)}");
        }
    }

    PrefEntry Unseal(string name, PrefType type, object raw, bool keyInUse = false)
    {
        if (raw is not byte[] blob) throw new PrefsUnreadableException($"key \"{name}\" is marked sealed but holds no sealed value");
        if (cipher == null) throw new PrefsUnreadableException($"key \"{name}\" is sealed and there is no key file to unseal it");
        // A key file made by this run cannot open values of an earlier one; another copy running now uses it too.
        if (cipher.Created && !keyInUse) throw new PrefsUnreadableException($"key \"{name}\" is sealed and the key file {KeyFileName} that sealed it is missing");
        var plain = cipher.Unseal(name, type, blob) ?? throw new PrefsUnreadableException($"key \"{name}\" cannot be unsealed (altered, or sealed under another key than {KeyFileName})");
        switch (type)
        {
            case PrefType.Int when plain.Length == 4: return PrefEntry.OfInt(BinaryPrimitives.ReadInt32LittleEndian(plain));
            case PrefType.Float when plain.Length == 4: return PrefEntry.OfFloat(BinaryPrimitives.ReadSingleLittleEndian(plain));
            case PrefType.Bool when plain.Length == 1 && plain[0] <= 1: return PrefEntry.OfBool(plain[0] != 0);
            case PrefType.String:
                try { return PrefEntry.OfString(new UTF8Encoding(false, true).GetString(plain)); }
                catch (DecoderFallbackException) { break; }
        }
        throw new PrefsUnreadableException($"key \"{name}\" holds a sealed value that is not a valid {TypeName(type)}");
    }

    static byte[] PlainBytes(PrefEntry e)
    {
        switch (e.Type)
        {
            case PrefType.Int: { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, e.Int); return b; }
            case PrefType.Float: { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, e.Float); return b; }
            case PrefType.Bool: return [(byte)(e.Int != 0 ? 1 : 0)];
            default: return Encoding.UTF8.GetBytes(e.Text ?? "");
        }
    }

    // --- closing ---

    void CloseConnection()
    {
        upsert?.Dispose(); upsert = null;
        delete?.Dispose(); delete = null;
        if (connection != null)
        {
            try { connection.Close(); } catch (SqliteException) { }
            connection.Dispose();
            connection = null;
        }
    }

    /// <summary>Commits what is pending and closes the file.</summary>
    public void Dispose()
    {
        if (connection != null)
        {
            Commit();
            try { Exec("PRAGMA wal_checkpoint(TRUNCATE);"); } catch (SqliteException) { }
        }
        CloseConnection();
        cipher?.Dispose();
        cipher = null;
    }

    /// <summary>The cipher this store owns (tests).</summary>
    internal PrefsCipher? Cipher => cipher;
}
