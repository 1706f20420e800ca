namespace Meowrathon.Game.Core.Channels;

/// <summary>
/// The registered listeners of one channel, oldest first, as a raise walks them: from the newest down. A
/// listener that leaves while a raise runs leaves a hole rather than moving the others, so the walk neither
/// skips nor repeats anyone, and one that left before its turn is not served; the holes close when the
/// outermost raise ends.
/// </summary>
/// <typeparam name="TEntry">The listener entries.</typeparam>
internal sealed class ChannelListeners<TEntry>
    where TEntry : class
{
    private readonly List<TEntry?> _entries = new();
    private int _raising;
    private bool _holes;

    /// <summary>Listeners registered now.</summary>
    public int Count { get; private set; }

    /// <summary>The entry at <paramref name="index"/>, or null where one left during a raise.</summary>
    public TEntry? this[int index] => _entries[index];

    /// <summary>Adds a listener as the newest, unless it is registered already.</summary>
    public void Add(TEntry entry)
    {
        if (_entries.Contains(entry))
        {
            return;
        }

        _entries.Add(entry);
        Count++;
    }

    /// <summary>Removes a listener; nothing happens when it is not registered.</summary>
    public void Remove(TEntry entry)
    {
        int index = _entries.IndexOf(entry);
        if (index < 0)
        {
            return;
        }

        Count--;
        if (_raising > 0)
        {
            _entries[index] = null;
            _holes = true;
        }
        else
        {
            _entries.RemoveAt(index);
        }
    }

    /// <summary>A raise begins; returns how many slots it walks (listeners added during it wait for the next).</summary>
    public int BeginRaise()
    {
        _raising++;
        return _entries.Count;
    }

    /// <summary>A raise has ended, normally or by an exception.</summary>
    public void EndRaise()
    {
        if (--_raising == 0 && _holes)
        {
            _holes = false;
            _entries.RemoveAll(static e => e == null);
        }
    }
}
