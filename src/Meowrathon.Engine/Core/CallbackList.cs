namespace Meowrathon.Engine;

/// <summary>
/// The components that receive one per-frame callback. Removal during a pass leaves a hole, and
/// holes are closed after the pass, so iterating never allocates and never skips a survivor.
/// </summary>
internal sealed class CallbackList
{
    internal delegate ref int SlotOf(Component component);

    private readonly SlotOf _slotOf;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public CallbackList(SlotOf slotOf) => _slotOf = slotOf;

    public int Count => _count - _holes;

    public void Add(Component component)
    {
        ref int slot = ref _slotOf(component);
        if (slot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        slot = _count;
        _items[_count++] = component;
    }

    public void Remove(Component component)
    {
        ref int slot = ref _slotOf(component);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_iterating == 0)
        {
            Compact();
        }
    }

    /// <summary>Begins a pass; returns how many entries the pass covers (later additions wait for the next pass).</summary>
    public int BeginPass()
    {
        _iterating++;
        return _count;
    }

    public Component? this[int index] => _items[index];

    public void EndPass()
    {
        if (--_iterating == 0 && _holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c == null)
            {
                continue;
            }

            _items[write] = c;
            _slotOf(c) = write;
            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
