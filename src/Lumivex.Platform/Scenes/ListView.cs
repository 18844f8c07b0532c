using System.Collections;

namespace Lumivex.Platform.Scenes;

/// <summary>
/// A read-only view of a node's list (children, components) whose foreach allocates nothing, as the frame
/// walks the tree many times a frame. Changing the list during a foreach throws, as for the list itself.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
