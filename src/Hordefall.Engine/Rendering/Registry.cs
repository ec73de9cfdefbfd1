/*
 * Keeps items packed in a list while each item stores its own index, so removal needs no search.
 */
namespace Hordefall.Engine.Rendering;

/// <summary>An unordered set of enabled components with O(1) add and remove through a slot index.</summary>
internal sealed class Registry<T> where T : class
{
    readonly List<T> items = new();
    readonly Func<T, int> getSlot;
    readonly Action<T, int> setSlot;

    public Registry(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => items.Count;
    public T this[int i] => items[i];

    public void Add(T item)
    {
        // Items must start with a negative slot; the default 0 would make this skip them.
        if (getSlot(item) >= 0) return;
        setSlot(item, items.Count);
        items.Add(item);
    }

    public void Remove(T item)
    {
        int s = getSlot(item);
        // The reference comparison keeps a stale slot from evicting another item.
        if (s < 0 || s >= items.Count || items[s] != item) return;
        int last = items.Count - 1;
        if (s != last)
        {
            // Removing slot 1 of 4 moves the item at 3 into 1, so order changes.
            items[s] = items[last];
            setSlot(items[s], s);
        }
        items.RemoveAt(last);
        setSlot(item, -1);
    }

    public void Clear()
    {
        foreach (var i in items) setSlot(i, -1);
        items.Clear();
    }
}
