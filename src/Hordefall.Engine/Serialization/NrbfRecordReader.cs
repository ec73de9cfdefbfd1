using System.Formats.Nrbf;

namespace Hordefall.Engine.Serialization;

/// <summary>
/// Reads an MS-NRBF stream that must hold exactly one graph of the expected described classes from the
/// expected library: any other type or library, a missing, extra or differently typed member, a
/// truncated stream or bytes after the end marker make the read fail. Nothing is instantiated by name.
///
/// The stream is outside input (stored text, a text another room member sent), so nothing is
/// allocated from what it claims: a stream longer than <see cref="MaxBytes"/> is refused unread, and
/// an array that claims more elements than the stream's bytes can hold is refused before any element
/// is gathered. Any exception the decoder or its byte reader raises while reading (an invalid record,
/// a cut stream, a negative string length, bad UTF-8, ...) makes the stream unreadable; only running out
/// of memory is let through.
/// </summary>
public static class NrbfRecordReader
{
    /// <summary>Deepest nesting of described classes accepted (guards against cyclic shapes).</summary>
    const int MaxDepth = 16;

    /// <summary>Longest stream read, in bytes; records of described classes are a few hundred.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Fewest bytes an inline value-type element takes: a class-with-id record (kind, id, metadata id).</summary>
    const int MinInlineElementBytes = 9;

    public static bool TryRead(ReadOnlySpan<byte> bytes, NrbfClass expected, string libraryName, out NrbfObject? result, out string? error)
    {
        result = null;
        if (bytes.Length > MaxBytes) { error = $"stream of {bytes.Length} bytes is longer than {MaxBytes}"; return false; }
        try
        {
            using var ms = new MemoryStream(bytes.ToArray(), writable: false);
            if (!NrbfDecoder.StartsWithPayloadHeader(ms)) { error = "not an NRBF stream"; return false; }
            var root = NrbfDecoder.Decode(ms, new PayloadOptions(), leaveOpen: true);
            if (ms.Position != ms.Length) { error = "bytes after the end of the stream"; return false; }
            result = ReadClass(root, expected, libraryName, 0, bytes.Length, out error);
            return result != null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reads lazily through a byte reader, so a malformed stream can surface as almost
            // any exception type (IOException for a negative string length, ArgumentException, ...).
            error = $"{e.GetType().Name}: {e.Message}";
            result = null;
            return false;
        }
    }

    static NrbfObject? ReadClass(SerializationRecord? record, NrbfClass expected, string library, int depth, int streamBytes, out string? error)
    {
        error = null;
        if (depth > MaxDepth) { error = "nesting too deep"; return null; }
        if (record is not ClassRecord cr) { error = $"expected {expected.FullName}, found {record?.RecordType.ToString() ?? "nothing"}"; return null; }
        var tn = cr.TypeName;
        if (tn.FullName != expected.FullName) { error = $"expected {expected.FullName}, found {tn.FullName}"; return null; }
        if (tn.AssemblyName?.FullName != library) { error = $"{tn.FullName} comes from library \"{tn.AssemblyName?.FullName}\""; return null; }
        var names = cr.MemberNames.ToList();
        if (names.Count != expected.Members.Count) { error = $"{expected.FullName} has {names.Count} members, expected {expected.Members.Count}"; return null; }
        var obj = new NrbfObject(expected);
        for (int i = 0; i < expected.Members.Count; i++)
        {
            var m = expected.Members[i];
            if (!cr.HasMember(m.Name)) { error = $"{expected.FullName} lacks member \"{m.Name}\""; return null; }
            object? raw = cr.GetRawValue(m.Name);
            object? value;
            switch (m.Kind)
            {
                case NrbfMemberKind.Int32:
                    if (raw is not int iv) { error = Mismatch(expected, m); return null; }
                    value = iv; break;
                case NrbfMemberKind.Boolean:
                    if (raw is not bool bv) { error = Mismatch(expected, m); return null; }
                    value = bv; break;
                case NrbfMemberKind.Single:
                    if (raw is not float fv) { error = Mismatch(expected, m); return null; }
                    value = fv; break;
                case NrbfMemberKind.String:
                    if (raw == null) value = null;
                    else if (raw is string s) value = s;
                    else if (raw is PrimitiveTypeRecord<string> sr) value = sr.Value;
                    else { error = Mismatch(expected, m); return null; }
                    break;
                case NrbfMemberKind.ClassArray:
                    if (raw == null) { value = null; break; }
                    if (raw is not ArrayRecord ar) { error = Mismatch(expected, m); return null; }
                    value = ReadArray(ar, m.ElementClass!, library, depth + 1, streamBytes, out error);
                    if (value == null) return null;
                    break;
                default:
                    error = Mismatch(expected, m); return null;
            }
            obj.Values[i] = value;
        }
        return obj;
    }

    static NrbfObject?[]? ReadArray(ArrayRecord ar, NrbfClass element, string library, int depth, int streamBytes, out string? error)
    {
        error = null;
        if (ar.Rank != 1) { error = $"array of {element.FullName} has rank {ar.Rank}"; return null; }
        if (ar.TypeName.FullName != element.FullName + "[]") { error = $"expected {element.FullName}[], found {ar.TypeName.FullName}"; return null; }
        if (ar is not SZArrayRecord<SerializationRecord> sz) { error = $"array of {element.FullName} is not a single-dimension array of records"; return null; }
        // The claimed length costs nothing to write (a run of nulls is one record); check it before anything is gathered.
        long most = element.IsValueType ? streamBytes / MinInlineElementBytes : streamBytes;
        if (sz.Length > most) { error = $"array of {element.FullName} claims {sz.Length} elements, more than a stream of {streamBytes} bytes holds"; return null; }
        var items = sz.GetArray(allowNulls: true);
        var result = new NrbfObject?[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null)
            {
                if (element.IsValueType) { error = $"null element {i} in an array of {element.FullName}"; return null; }
                continue;
            }
            result[i] = ReadClass(item, element, library, depth, streamBytes, out error);
            if (result[i] == null) { error = $"element {i}: {error}"; return null; }
        }
        return result;
    }

    static string Mismatch(NrbfClass cls, NrbfMember m) => $"member \"{m.Name}\" of {cls.FullName} is not a {m.Kind}";
}
