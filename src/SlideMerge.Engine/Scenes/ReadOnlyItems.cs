using System.Collections;

namespace SlideMerge.Engine.Scenes;

/// <summary>
/// A read-only view of a scene object's children or components. Walked with foreach it needs no enumerator
/// object: the renderer, the hit test and the frame's signature walk the whole tree every frame.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    internal ReadOnlyItems(List<T> items) => this.items = items;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
