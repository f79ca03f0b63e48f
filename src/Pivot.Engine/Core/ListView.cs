using System.Collections;

namespace Pivot.Engine;

/// <summary>
/// A read-only view of a list. A <c>foreach</c> over it walks the list's own enumerator, a struct,
/// so walking a scene's children or components every frame allocates nothing (through the
/// read-only list interface, each walk would box its enumerator).
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
