using System.Collections;

namespace Darkroom.Platform;

/// <summary>
/// A read-only view of a list the scene owns (an object's components or children): a foreach
/// over it makes no enumerator object.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ReadOnlyItems(List<T> items) { _items = items; }

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    /// <summary>Appends the items to a list (a copy to walk while the original may change).</summary>
    public void AddTo(List<T> into) => into.AddRange(_items);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
