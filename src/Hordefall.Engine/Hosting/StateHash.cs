using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// A component that adds its quantised state (health, ammunition, alive or dead, ...) to the state
/// hash of the networked object it belongs to. Add only what every client agrees on.
/// </summary>
public interface IStateHashContributor
{
    void AddToStateHash(ref StateHasher hash);
}

/// <summary>
/// Accumulates quantised values into a 64-bit hash; the order of the calls matters. A recording
/// hasher (the detail mode) also keeps every value with its name: <see cref="Field"/> names the next
/// value, unnamed ones are numbered within their component.
/// </summary>
public struct StateHasher
{
    ulong h;
    int count;
    readonly List<KeyValuePair<string, string>>? fields;
    string? part, label;
    int index;

    public StateHasher() => h = 0xCBF29CE484222325UL;

    /// <summary>A hasher that also records the named values into <paramref name="fields"/>.</summary>
    public StateHasher(List<KeyValuePair<string, string>> fields) : this() => this.fields = fields;

    /// <summary>Values added so far.</summary>
    public readonly int Count => count;

    /// <summary>True when the values are recorded (a detail line is being made).</summary>
    public readonly bool Recording => fields != null;

    /// <summary>Names the next value in the detail (no effect on the hash).</summary>
    public void Field(string name) => label = name;

    /// <summary>Starts a component's values: their names get its name in front.</summary>
    public void BeginPart(string? name)
    {
        part = name;
        label = null;
        index = 0;
    }

    void Mix(int value)
    {
        unchecked
        {
            h = (h ^ (uint)value) * 0x100000001B3UL;
            h = (h ^ (h >> 29)) * 0x9E3779B97F4A7C15UL;
        }
        count++;
    }

    void Record(long value)
    {
        if (fields != null) Record(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void Record(string value)
    {
        if (fields == null) return;
        string key = label ?? "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        fields.Add(new(part == null ? key : part + "." + key, value));
        label = null;
        index++;
    }

    public void Add(int value)
    {
        Mix(value);
        Record(value);
    }

    public void Add(bool value) => Add(value ? 1 : 0);

    public void Add(long value)
    {
        Mix((int)value);
        Mix((int)(value >> 32));
        Record(value);
    }

    /// <summary>A value rounded to a whole number of <paramref name="step"/> (health to 0.1 with step 0.1).</summary>
    public void Add(float value, float step)
    {
        if (!float.IsFinite(value)) { Add(int.MinValue); return; }
        Add((long)MathF.Round(value / step));
    }

    /// <summary>A text by its characters (a weapon or state name).</summary>
    public void Add(string? text)
    {
        if (text == null) { Add(-1); return; }
        Mix(text.Length);
        foreach (char c in text) Mix(c);
        Record(text.Replace(' ', '_'));
    }

    /// <summary>A position to the centimetre.</summary>
    public void AddPosition(Vector3 p)
    {
        string? name = label;
        Named(name, "x"); Add(p.X, 0.01f);
        Named(name, "y"); Add(p.Y, 0.01f);
        Named(name, "z"); Add(p.Z, 0.01f);
    }

    /// <summary>A rotation to a tenth of a degree, by its Euler angles folded into [0, 360).</summary>
    public void AddRotation(Quaternion q)
    {
        string? name = label;
        var e = MathUtil.ToEuler(q);
        Named(name, "x"); Add(Angle(e.X));
        Named(name, "y"); Add(Angle(e.Y));
        Named(name, "z"); Add(Angle(e.Z));
    }

    void Named(string? name, string axis)
    {
        if (fields != null) label = name == null ? null : name + "." + axis;
    }

    static int Angle(float degrees)
    {
        if (!float.IsFinite(degrees)) return int.MinValue;
        int tenths = (int)MathF.Round(degrees * 10f) % 3600;
        return tenths < 0 ? tenths + 3600 : tenths;
    }

    /// <summary>The hash with its bits mixed.</summary>
    public readonly ulong Value
    {
        get
        {
            unchecked
            {
                ulong z = h + 0x9E3779B97F4A7C15UL;
                z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
                z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
                return z ^ (z >> 31);
            }
        }
    }
}

/// <summary>
/// The stable hash of the networked objects' state: for every networked object in view-id order,
/// its view id, owner and whether it is active; for an active one also its position (1 cm) and
/// rotation (0.1°), then what its components add through <see cref="IStateHashContributor"/>.
/// Clients that agree on the state agree on the hash.
/// </summary>
public static class StateHash
{
    static int[] ids = new int[64];

    public static ulong Compute() => Compute(Network.Client);

    public static ulong Compute(NetClient client) => Compute(client, null);

    /// <summary>
    /// The hash; with <paramref name="detail"/> also one line per object: its view id, name and every
    /// quantised value by name ("VIEW NAME field=value ..."), which is what a desync search compares.
    /// </summary>
    public static ulong Compute(NetClient client, List<string>? detail)
    {
        var views = client.Views;
        if (ids.Length < views.Count) ids = new int[Math.Max(views.Count, ids.Length * 2)];
        int n = 0;
        if (views is Dictionary<int, NetView> d) foreach (var id in d.Keys) ids[n++] = id;   // no boxed enumerator
        else foreach (var id in views.Keys) ids[n++] = id;
        Array.Sort(ids, 0, n);
        var fields = detail != null ? new List<KeyValuePair<string, string>>() : null;
        var hash = fields != null ? new StateHasher(fields) : new StateHasher();
        for (int i = 0; i < n; i++)
        {
            var view = views[ids[i]];
            var o = view.SceneObject;
            if (o == null || o.IsDestroyed) continue;
            hash.BeginPart(null);
            hash.Field("view"); hash.Add(view.ViewId);
            hash.Field("owner"); hash.Add(view.OwnerActor);
            // An object switched off here and on elsewhere (a cleared barrier) is a difference too.
            bool active = o.ActiveInHierarchy;
            hash.Field("active"); hash.Add(active);
            if (active)
            {
                hash.Field("pos"); hash.AddPosition(o.Transform.Position);
                hash.Field("rot"); hash.AddRotation(o.Transform.Rotation);
                AddContributors(o, ref hash);
            }
            if (detail != null && fields != null)
            {
                var sb = new System.Text.StringBuilder();
                sb.Append(view.ViewId.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(o.Name.Replace(' ', '_'));
                foreach (var (k, v) in fields) sb.Append(' ').Append(k).Append('=').Append(v);
                detail.Add(sb.ToString());
                fields.Clear();
            }
        }
        hash.Add(n);
        return hash.Value;
    }

    // Depth first over the active hierarchy, without allocating (the hash may be asked every frame).
    static void AddContributors(SceneObject o, ref StateHasher hash)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IStateHashContributor c && !components[i].IsDestroyed)
            {
                if (hash.Recording) hash.BeginPart(components[i].GetType().Name);
                c.AddToStateHash(ref hash);
            }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) AddContributors(t.GetChild(i).SceneObject, ref hash);
    }

    /// <summary>The hash as the log and the report write it: 16 hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
