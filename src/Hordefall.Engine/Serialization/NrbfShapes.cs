namespace Hordefall.Engine.Serialization;

/// <summary>The kinds of member a described class may have.</summary>
public enum NrbfMemberKind
{
    Int32,
    Boolean,
    Single,
    String,

    /// <summary>A single-dimension array of a described class (or struct); elements may be null for classes.</summary>
    ClassArray,
}

/// <summary>One member of a described class: its serialised name, its kind and, for arrays, the element class.</summary>
public sealed record NrbfMember(string Name, NrbfMemberKind Kind, NrbfClass? ElementClass = null);

/// <summary>
/// A class as it appears in the stream: its full type name (nested types joined by '+'), whether it is a
/// value type (written inline in arrays), and its members in order.
/// </summary>
public sealed class NrbfClass
{
    public NrbfClass(string fullName, bool isValueType, params NrbfMember[] members)
    {
        if (string.IsNullOrWhiteSpace(fullName)) throw new ArgumentException("A class needs a name.", nameof(fullName));
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in members)
        {
            if (!names.Add(m.Name)) throw new ArgumentException($"Member \"{m.Name}\" appears twice in {fullName}.");
            if (m.Kind == NrbfMemberKind.ClassArray && m.ElementClass == null)
                throw new ArgumentException($"Array member \"{m.Name}\" of {fullName} needs an element class.");
        }
        FullName = fullName;
        IsValueType = isValueType;
        Members = members;
    }

    public string FullName { get; }
    public bool IsValueType { get; }
    public IReadOnlyList<NrbfMember> Members { get; }

    public int IndexOf(string member)
    {
        for (int i = 0; i < Members.Count; i++) if (Members[i].Name == member) return i;
        return -1;
    }

    public override string ToString() => FullName;
}

/// <summary>
/// An instance of a described class: one value per member, in member order. Values are int, bool,
/// float, string (or null) and, for arrays, <c>NrbfObject?[]</c>.
/// </summary>
public sealed class NrbfObject
{
    public NrbfObject(NrbfClass cls)
    {
        Class = cls;
        Values = new object?[cls.Members.Count];
    }

    public NrbfClass Class { get; }
    public object?[] Values { get; }

    public object? this[string member]
    {
        get => Values[Index(member)];
        set => Values[Index(member)] = value;
    }

    public int GetInt32(string member) => (int)Values[Index(member)]!;
    public bool GetBoolean(string member) => (bool)Values[Index(member)]!;
    public float GetSingle(string member) => (float)Values[Index(member)]!;
    public string? GetString(string member) => (string?)Values[Index(member)];
    public NrbfObject?[] GetArray(string member) => (NrbfObject?[])Values[Index(member)]!;

    int Index(string member)
    {
        int i = Class.IndexOf(member);
        if (i < 0) throw new KeyNotFoundException($"{Class.FullName} has no member \"{member}\".");
        return i;
    }
}
