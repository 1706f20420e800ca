using System.Collections;

namespace Meowrathon.Engine;

/// <summary>A read-only view of an object's components whose <c>foreach</c> does not allocate (frame code walks it often).</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> _items;

    internal ComponentList(List<Component> items) => _items = items;

    /// <inheritdoc />
    public int Count => _items.Count;

    /// <inheritdoc />
    public Component this[int index] => _items[index];

    /// <summary>A struct enumerator, so that walking the list allocates nothing.</summary>
    public List<Component>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
