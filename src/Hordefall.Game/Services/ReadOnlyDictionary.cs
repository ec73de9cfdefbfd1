/*
 * Wraps a dictionary that its owner may still change. The constructor keeps the reference and
 * makes no copy, so lookups, counts and enumerations show the wrapped entries as they are at the
 * time of the call, while the mutating members throw without touching them.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Corvel;

/// <summary>A read-only view of a dictionary: reads pass through, every change fails.</summary>
public sealed class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue> where TKey : notnull
{
    const string ReadOnlyText = "This dictionary is read-only";

    readonly IDictionary<TKey, TValue> inner;

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary)
    {
        // A null fails here, at construction, not at the first read.
        ArgumentNullException.ThrowIfNull(dictionary);
        inner = dictionary;
    }

    public TValue this[TKey key]
    {
        get => inner[key];
        set => throw new NotSupportedException(ReadOnlyText);
    }

    public ICollection<TKey> Keys => inner.Keys;
    public ICollection<TValue> Values => inner.Values;
    /// <summary>
    /// The two interfaces type Keys and Values differently (ICollection and IEnumerable), and one
    /// property cannot implement both, so this pair is explicit.
    /// </summary>
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => inner.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => inner.Values;
    public int Count => inner.Count;
    /// <summary>
    /// True even when the wrapped dictionary is writable, because it describes this view.
    /// </summary>
    public bool IsReadOnly => true;

    public bool ContainsKey(TKey key) => inner.ContainsKey(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => inner.TryGetValue(key, out value);
    public bool Contains(KeyValuePair<TKey, TValue> item) => inner.Contains(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => inner.CopyTo(array, arrayIndex);
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => inner.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => inner.GetEnumerator();

    public void Add(TKey key, TValue value) => throw new NotSupportedException(ReadOnlyText);
    public void Add(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(ReadOnlyText);
    /// <summary>
    /// Throws even for an absent key, where an ordinary dictionary returns false.
    /// </summary>
    public bool Remove(TKey key) => throw new NotSupportedException(ReadOnlyText);
    public bool Remove(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(ReadOnlyText);
    public void Clear() => throw new NotSupportedException(ReadOnlyText);
}
