using System.Collections;

namespace Darkroom.Platform;

/// <summary>
/// A read-only run of scene items in scene order, as the scene's searches return it. It is a
/// snapshot: the scene keeps it and hands the same one out until what it lists changes, so a
/// search every frame costs nothing, and a foreach over it makes no enumerator object.
/// </summary>
public readonly struct SceneList<T> : IReadOnlyList<T> where T : class
{
    private readonly T[]? _items;

    internal SceneList(T[] items) { _items = items; }

    public static SceneList<T> Empty => new(Array.Empty<T>());

    public int Count => _items?.Length ?? 0;
    public T this[int index] => (_items ?? Array.Empty<T>())[index];

    /// <summary>The first item that matches, or null.</summary>
    public T? Find(Predicate<T> match)
    {
        foreach (var x in this) if (match(x)) return x;
        return null;
    }

    public bool Exists(Predicate<T> match) => Find(match) != null;

    public int IndexOf(T item) => _items == null ? -1 : Array.IndexOf(_items, item);

    public ArraySegment<T>.Enumerator GetEnumerator() => new ArraySegment<T>(_items ?? Array.Empty<T>()).GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => ((IEnumerable<T>)(_items ?? Array.Empty<T>())).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => (_items ?? Array.Empty<T>()).GetEnumerator();
}
