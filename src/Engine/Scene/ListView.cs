using System.Collections;

namespace Corral.Engine;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> allocates nothing (the enumerator is a struct, so
/// it is not boxed as one behind <see cref="IReadOnlyList{T}"/> would be). Hot per-frame loops walk
/// components and children through it.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T>? list;

    public ListView(List<T> list) => this.list = list;

    public int Count => list?.Count ?? 0;

    public T this[int index] => list is null ? throw new ArgumentOutOfRangeException(nameof(index)) : list[index];

    public Enumerator GetEnumerator() => new(list);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => ((IEnumerable<T>?)list ?? Array.Empty<T>()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();

    /// <summary>Walks the list as it stands; like the list's own enumerator, it throws if the list changes meanwhile.</summary>
    public struct Enumerator
    {
        private List<T>.Enumerator inner;
        private readonly bool any;

        internal Enumerator(List<T>? list)
        {
            any = list is not null;
            inner = list is null ? default : list.GetEnumerator();
        }

        public readonly T Current => inner.Current;

        public bool MoveNext() => any && inner.MoveNext();
    }
}
