using System.Collections;

namespace PillHunt.Engine;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating (an <see cref="IReadOnlyList{T}"/> property
/// would box its enumerator on every loop, and the per-frame loops over components and animator transitions add up).
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
