using System.Collections;

namespace Siegefire.Engine.Core;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating (the list's own
/// enumerator, not a boxed one): for the collections the frame loop and scripts walk every frame.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    public ListView(List<T> items)
    {
        this.items = items;
    }

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
