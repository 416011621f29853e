using System.Collections;

namespace Backroads.Engine.Core;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating (its enumerator is the list's
/// struct enumerator), for children and components walked every frame.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
    public T[] ToArray() => _list.ToArray();
}
