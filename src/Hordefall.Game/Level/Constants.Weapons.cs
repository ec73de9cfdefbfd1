using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Serialization;
using Hordefall.Engine.Store;

namespace Hordefall.Game.Level;

public static partial class Constants
{
    /// <summary>The library name written with the record's types; every peer writes and expects this one.</summary>
    public const string RecordLibrary = "Hordefall.Records, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Texts this long or shorter count as no record at all.</summary>
    const int ShortestRecordText = 9;

    /// <summary>Texts longer than this are no record: the Base64 length of the longest stream the record reader takes.</summary>
    const int LongestRecordText = (NrbfRecordReader.MaxBytes + 2) / 3 * 4;

    /// <summary>The store key of the weapon record on this platform.</summary>
    public static string WeaponsClassKey => Platform.IsEditor && Platform.IsWindowsDesktop ? "weaponsClassEditor" : "weaponsClass";

    /// <summary>Base of the records kept in the store as Base64 of MS-NRBF.</summary>
    public abstract class ParentClass
    {
        /// <summary>The record's layout version.</summary>
        public virtual int ver() => 0;

        /// <summary>The class as it appears in the stream.</summary>
        protected internal abstract NrbfClass RecordShape { get; }

        protected internal abstract NrbfObject ToRecord();

        /// <summary>A new record from the stream's values, or null when the values make no valid record.</summary>
        protected internal abstract ParentClass? FromRecord(NrbfObject record);

        /// <summary>A copy that shares nothing with this record.</summary>
        public abstract ParentClass Clone();
    }

    /// <summary>The weapon configuration: for each of the ten weapons its slot, ownership, equipped flag and price.</summary>
    public sealed class WeaponsClass : ParentClass
    {
        public const int CurrentVersion = 3;
        public const int WeaponCount = 10;

        public int version = CurrentVersion;
        public WPStruct[] wConf = DefaultRows();

        public override int ver() => version;

        /// <summary>One weapon's row.</summary>
        public struct WPStruct
        {
            public int slot;
            public bool avail;
            public bool en;
            public int price;
            public string name;

            public WPStruct(int slot, bool avail, bool en, int price, string name)
            {
                this.slot = slot;
                this.avail = avail;
                this.en = en;
                this.price = price;
                this.name = name;
            }

            public override readonly string ToString() => $"{name} (slot {slot}, {(avail ? "owned" : "not owned")}{(en ? ", equipped" : "")}, {price})";
        }

        public static WPStruct[] DefaultRows() =>
        [
            new(2, false, false, 1500, "sniper"),
            new(1, false, false, 2000, "minigun"),
            new(2, false, false, 600, "flamer"),
            new(2, false, false, 2500, "shotgun"),
            new(1, false, false, 1000, "rifle"),
            new(1, false, false, 400, "pp90"),
            new(0, false, false, 100, "revolver"),
            new(0, true, true, 0, "pistole"),
            new(0, false, false, 20, "desert"),
            new(0, false, false, 50, "trusty44"),
        ];

        internal static readonly NrbfClass RowShape = new("Constants+WeaponsClass+WPStruct", isValueType: true,
            new NrbfMember("slot", NrbfMemberKind.Int32),
            new NrbfMember("avail", NrbfMemberKind.Boolean),
            new NrbfMember("en", NrbfMemberKind.Boolean),
            new NrbfMember("price", NrbfMemberKind.Int32),
            new NrbfMember("name", NrbfMemberKind.String));

        internal static readonly NrbfClass Shape = new("Constants+WeaponsClass", isValueType: false,
            new NrbfMember("version", NrbfMemberKind.Int32),
            new NrbfMember("wConf", NrbfMemberKind.ClassArray, RowShape));

        protected internal override NrbfClass RecordShape => Shape;

        protected internal override NrbfObject ToRecord()
        {
            var root = new NrbfObject(Shape);
            root["version"] = version;
            var rows = new NrbfObject?[wConf.Length];
            for (int i = 0; i < wConf.Length; i++)
            {
                var r = new NrbfObject(RowShape);
                r["slot"] = wConf[i].slot;
                r["avail"] = wConf[i].avail;
                r["en"] = wConf[i].en;
                r["price"] = wConf[i].price;
                r["name"] = wConf[i].name;
                rows[i] = r;
            }
            root["wConf"] = rows;
            return root;
        }

        protected internal override ParentClass? FromRecord(NrbfObject record)
        {
            if (record["wConf"] is not NrbfObject?[] rows || rows.Length != WeaponCount) return null;
            var conf = new WPStruct[rows.Length];
            for (int i = 0; i < rows.Length; i++)
            {
                var r = rows[i];
                if (r == null || r.GetString("name") is not string name) return null;
                int slot = r.GetInt32("slot");
                if (slot < 0 || slot > 2) return null;
                conf[i] = new WPStruct(slot, r.GetBoolean("avail"), r.GetBoolean("en"), r.GetInt32("price"), name);
            }
            return new WeaponsClass { version = record.GetInt32("version"), wConf = conf };
        }

        public override ParentClass Clone() => new WeaponsClass { version = version, wConf = (WPStruct[])wConf.Clone() };
    }

    // --- the weapon record ---

    /// <summary>The stored weapon record; a missing, short, other-version or unreadable one is replaced by <paramref name="def"/>.</summary>
    public static WeaponsClass LoadWeaponsClass(WeaponsClass def) => LoadClass(WeaponsClassKey, def, 0);

    public static WeaponsClass LoadWeaponsClass() => LoadWeaponsClass(new WeaponsClass());

    public static void SaveWeaponsClass(WeaponsClass record) => SaveClass(WeaponsClassKey, record);

    /// <summary>The record's Base64 text, as sent to the other room members (the same text as stored).</summary>
    public static string getWeaponsB64(WeaponsClass record) => SaveClassToString(record);

    /// <summary>
    /// A record received from another member. Never touches the store: a short, unreadable or
    /// other-version text gives a copy of <paramref name="def"/>.
    /// </summary>
    public static WeaponsClass LoadWeaponsClassFromString(string? text, WeaponsClass def) =>
        LoadFromText(text ?? "", WeaponsClassKey, def, 0, store: false, depth: 0);

    // --- any storable record ---

    public static T LoadClass<T>(string key, T def, int flush) where T : ParentClass =>
        LoadFromText(Prefs.GetString(key, ""), key, def, flush, store: true, depth: 0);

    public static T LoadClassFromString<T>(string text, string key, T def, int flush) where T : ParentClass =>
        LoadFromText(text ?? "", key, def, flush, store: true, depth: 0);

    public static void SaveClass(string key, ParentClass record) => Prefs.SetString(key, SaveClassToString(record));

    public static string SaveClassToString(ParentClass record) =>
        Convert.ToBase64String(NrbfWriter.Write(record.ToRecord(), RecordLibrary));

    /// <summary>Reads a record from its Base64 text; false (with the reason) when it is not one of <paramref name="def"/>'s kind.</summary>
    public static bool TryDecode<T>(string text, T def, out T? record, out string? error) where T : ParentClass
    {
        record = null;
        // Outside input: a text longer than the longest stream the reader takes is refused before decoding.
        if (text.Length > LongestRecordText) { error = $"text of {text.Length} characters is longer than any record"; return false; }
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { error = "not Base64"; return false; }
        if (!NrbfRecordReader.TryRead(bytes, def.RecordShape, RecordLibrary, out var obj, out error)) return false;
        if (def.FromRecord(obj!) is not T typed) { error = "the values make no valid record"; return false; }
        record = typed;
        return true;
    }

    static T LoadFromText<T>(string text, string key, T def, int flush, bool store, int depth) where T : ParentClass
    {
        // The default always reads back; a store that does not keep it would otherwise loop here.
        if (depth > 2)
        {
            Log.Error($"Class \"{key}\" could not be stored and read back; using the default record.");
            return (T)def.Clone();
        }
        if (flush > 0 || text.Length <= ShortestRecordText)
        {
            Log.Info($"Class FLUSHED, name: {key} flushCMD: {flush} strlen: {text.Length}");
            if (!store) return (T)def.Clone();
            SaveClass(key, def);
            text = Prefs.GetString(key, "");
        }
        if (!TryDecode(text, def, out var record, out var error))
        {
            // One line, with the reason. A received text gives the default in memory; a peer can send it
            // at will, so its line comes at most every half minute.
            if (store)
            {
                Log.Warning($"Class load ERROR, name: {key} ({error}); using the default record and storing it");
                return LoadFromText(text, key, def, 1, store, depth + 1);
            }
            Log.Limited("record.received." + key, LogLevel.Warning, $"Class load ERROR, name: {key} ({error}); using the default record");
            return (T)def.Clone();
        }
        if (record!.ver() == def.ver()) return record;
        Log.Warning($"Class different version, name: {key} reloading...");
        return store
            ? LoadFromText(Prefs.GetString(key, ""), key, def, 1, store, depth + 1)
            : (T)def.Clone();
    }
}
