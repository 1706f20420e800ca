using System.Collections;

namespace Meowrathon.Net;

/// <summary>
/// A read-only view of a server's connections whose <c>foreach</c> walks the list itself: a loop over the
/// connections (each spawn, each message sent to every player) allocates no enumerator.
/// </summary>
public readonly struct ConnectionList : IReadOnlyList<NetConnection>
{
    private readonly List<NetConnection> _items;

    internal ConnectionList(List<NetConnection> items) => _items = items;

    /// <inheritdoc />
    public int Count => _items.Count;

    /// <inheritdoc />
    public NetConnection this[int index] => _items[index];

    /// <summary>The list's own enumerator, a struct.</summary>
    public List<NetConnection>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<NetConnection> IEnumerable<NetConnection>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
