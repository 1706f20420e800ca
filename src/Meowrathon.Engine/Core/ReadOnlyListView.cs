using System.Collections;

namespace Meowrathon.Engine;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> walks the list itself with its struct enumerator, so that
/// frame code looping over it (an object's components, a server's connections) allocates nothing.
/// </summary>
public readonly struct ReadOnlyListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    /// <summary>A view of <paramref name="items"/>; the view follows the list as it changes.</summary>
    public ReadOnlyListView(List<T> items) => _items = items;

    /// <inheritdoc />
    public int Count => _items.Count;

    /// <inheritdoc />
    public T this[int index] => _items[index];

    /// <summary>The list's own enumerator, a struct.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
