namespace Kerbly.Platform.Rendering;

/// <summary>An unordered set of live items with allocation-free add, remove and index loops.</summary>
public sealed class RenderList<T> where T : class
{
    private readonly List<T> items = new(64);

    public int Count => items.Count;
    public T this[int index] => items[index];

    internal void Add(T item)
    {
        if (!items.Contains(item)) items.Add(item);
    }

    internal void Remove(T item)
    {
        int i = items.IndexOf(item);
        if (i < 0) return;
        int last = items.Count - 1;
        items[i] = items[last];
        items.RemoveAt(last);
    }
}
