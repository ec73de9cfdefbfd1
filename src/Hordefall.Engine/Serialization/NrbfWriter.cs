/*
 * Turns one NrbfObject tree into a byte array in a single forward pass. Write checks its arguments
 * and hands a BinaryWriter to a Session, which holds the state of that one call: the id counter,
 * the library id, the classes already described and a queue of bodies still owed. WriteClass and
 * WriteArray emit whole records; when they meet an array or a reference-type element they write
 * only a reference with a fresh id and queue the body. Run drains that queue until nothing is
 * owed, so the order of writes alone decides each id.
 */
using System.Text;

namespace Hordefall.Engine.Serialization;

/// <summary>
/// Writes an object graph of described classes as an MS-NRBF stream, laid out the way the classic
/// binary formatter lays it out: header, library, the root class record, then referenced objects
/// breadth-first, then the end marker. Ids are given in writing order, so the same graph always gives
/// the same bytes; elements of value-type arrays, written inline, carry their id negated (streams of
/// an earlier version of this writer, with positive ids there, still read).
/// </summary>
public static class NrbfWriter
{
    /// <summary>
    /// Typed as byte so that BinaryWriter picks its one-byte overload; an int constant here would
    /// write four bytes and shift everything after it.
    /// </summary>
    const byte RecClassWithId = 1, RecClassWithMembersAndTypes = 5, RecBinaryObjectString = 6, RecBinaryArray = 7,
        RecMemberReference = 9, RecObjectNull = 10, RecMessageEnd = 11, RecBinaryLibrary = 12;
    const byte BtPrimitive = 0, BtString = 1, BtClass = 4;
    const byte PtBoolean = 1, PtInt32 = 8, PtSingle = 11;

    public static byte[] Write(NrbfObject root, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrWhiteSpace(libraryName)) throw new ArgumentException("A library name is required.", nameof(libraryName));
        using var ms = new MemoryStream(512);
        // The strict encoding throws on text with unpaired surrogates instead of replacing them.
        // Disposing the writer flushes it before the bytes are copied out, and leaveOpen keeps the
        // stream usable for that copy.
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false, true), leaveOpen: true))
            new Session(w).Run(root, libraryName);
        return ms.ToArray();
    }

    /// <summary>An object or array written after the record that refers to it.</summary>
    readonly record struct Pending(int Id, NrbfObject? Object, NrbfMember? Member, NrbfObject?[]? Items);

    sealed class Session(BinaryWriter w)
    {
        readonly Queue<Pending> pending = new();
        /// <summary>
        /// Maps a class to the id of the first object written with it. Keys compare by reference,
        /// so two descriptions with equal names are each written in full.
        /// </summary>
        readonly Dictionary<NrbfClass, int> metadata = new(ReferenceEqualityComparer.Instance);
        int nextId = 1;
        int libraryId;

        public void Run(NrbfObject root, string library)
        {
            // Header: root id 1, header id -1, version 1.0.
            w.Write((byte)0);
            w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            // Must be the first id taken, since the header has already named 1 as the root; the
            // library then gets 2.
            int rootId = nextId++;
            libraryId = nextId++;
            w.Write(RecBinaryLibrary);
            w.Write(libraryId);
            w.Write(library);
            WriteClass(root, rootId);
            while (pending.Count > 0)
            {
                var p = pending.Dequeue();
                if (p.Object != null) WriteClass(p.Object, p.Id);
                else WriteArray(p.Member!, p.Items!, p.Id);
            }
            w.Write(RecMessageEnd);
        }

        void WriteClass(NrbfObject o, int id)
        {
            var cls = o.Class;
            if (metadata.TryGetValue(cls, out int meta))
            {
                w.Write(RecClassWithId);
                w.Write(id);
                w.Write(meta);
            }
            else
            {
                metadata[cls] = id;
                w.Write(RecClassWithMembersAndTypes);
                w.Write(id);
                w.Write(cls.FullName);
                w.Write(cls.Members.Count);
                foreach (var m in cls.Members) w.Write(m.Name);
                // The layout is by column: all names, then all type bytes, then the extra type
                // details. Strings add nothing to the third pass, as their type byte says enough.
                foreach (var m in cls.Members)
                    w.Write(m.Kind switch { NrbfMemberKind.String => BtString, NrbfMemberKind.ClassArray => BtClass, _ => BtPrimitive });
                foreach (var m in cls.Members)
                {
                    switch (m.Kind)
                    {
                        case NrbfMemberKind.Int32: w.Write(PtInt32); break;
                        case NrbfMemberKind.Boolean: w.Write(PtBoolean); break;
                        case NrbfMemberKind.Single: w.Write(PtSingle); break;
                        case NrbfMemberKind.ClassArray:
                            w.Write(m.ElementClass!.FullName + "[]");
                            w.Write(libraryId);
                            break;
                    }
                }
                w.Write(libraryId);
            }
            // Values follow with no names or tags of their own, so they must keep the member order
            // written in the description.
            for (int i = 0; i < cls.Members.Count; i++) WriteMember(cls, cls.Members[i], o.Values[i]);
        }

        void WriteMember(NrbfClass owner, NrbfMember m, object? value)
        {
            switch (m.Kind)
            {
                // A member never assigned is still null and fails this pattern, so unset numbers
                // and booleans throw rather than default to zero.
                case NrbfMemberKind.Int32: w.Write(value is int i ? i : throw Mismatch(owner, m)); break;
                case NrbfMemberKind.Boolean: w.Write(value is bool b ? b : throw Mismatch(owner, m)); break;
                case NrbfMemberKind.Single: w.Write(value is float f ? f : throw Mismatch(owner, m)); break;
                case NrbfMemberKind.String:
                    if (value == null) { w.Write(RecObjectNull); break; }
                    if (value is not string s) throw Mismatch(owner, m);
                    w.Write(RecBinaryObjectString);
                    w.Write(nextId++);
                    w.Write(s);
                    break;
                case NrbfMemberKind.ClassArray:
                    if (value == null) { w.Write(RecObjectNull); break; }
                    if (value is not NrbfObject?[] arr) throw Mismatch(owner, m);
                    int id = nextId++;
                    w.Write(RecMemberReference);
                    w.Write(id);
                    // Only the id is settled here. For a root with one string and one array of two
                    // primitive-only structs, the string takes 3, the array 4 and the elements -5
                    // and -6; the second element names -5 as its description.
                    pending.Enqueue(new Pending(id, null, m, arr));
                    break;
            }
        }

        void WriteArray(NrbfMember m, NrbfObject?[] items, int id)
        {
            var element = m.ElementClass!;
            w.Write(RecBinaryArray);
            w.Write(id);
            w.Write((byte)0); // single dimension
            w.Write(1);       // rank
            w.Write(items.Length);
            w.Write(BtClass);
            w.Write(element.FullName);
            w.Write(libraryId);
            foreach (var item in items)
            {
                if (item == null)
                {
                    if (element.IsValueType) throw new ArgumentException($"An array of the value type {element.FullName} cannot hold null.");
                    w.Write(RecObjectNull);
                    continue;
                }
                // Compared by reference: the item must use the very NrbfClass instance that the
                // member declares.
                if (item.Class != element) throw new ArgumentException($"An array of {element.FullName} holds a {item.Class.FullName}.");
                // Inline value-type elements take the next id negated, as the published writer gives them.
                if (element.IsValueType) WriteClass(item, -nextId++);
                else
                {
                    int rid = nextId++;
                    w.Write(RecMemberReference);
                    w.Write(rid);
                    pending.Enqueue(new Pending(rid, item, null, null));
                }
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can use it inside throw
        /// expressions.
        /// </summary>
        static ArgumentException Mismatch(NrbfClass owner, NrbfMember m) =>
            new($"Member \"{m.Name}\" of {owner.FullName} does not hold a {m.Kind} value.");
    }
}
