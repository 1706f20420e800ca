namespace Meowrathon.Net;

/// <summary>
/// A replicated variable of a networked component. Set on the host, it marks its bit in the
/// component's dirty mask only when the value changes; clients receive it in the full state on
/// spawn and in the deltas after. Set on a client, it changes only that client's copy.
/// </summary>
public sealed class ReplicatedVar<T>
{
    private readonly NetworkComponent _owner;
    private readonly Action<T, T>? _changed;
    private T _value;

    internal ReplicatedVar(NetworkComponent owner, int bit, T initial, Action<T, T>? changed)
    {
        _owner = owner;
        Bit = bit;
        _value = initial;
        _changed = changed;
    }

    /// <summary>The variable's place in the dirty mask (its bit is 1 shifted left by this).</summary>
    public int Bit { get; }

    /// <summary>The current value.</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
            {
                return;
            }

            var old = _value;
            _value = value;
            _owner.SetDirty(1UL << Bit);
            if (_owner.IsClient)
            {
                _changed?.Invoke(old, value);
            }
        }
    }

    /// <summary>The value, so a variable reads like the field it stands for.</summary>
    public static implicit operator T(ReplicatedVar<T> variable) => variable._value;

    internal void Write(NetWriter writer) => NetCodec<T>.Write(writer, _value);

    internal void Read(NetReader reader)
    {
        var value = NetCodec<T>.Read(reader);
        if (EqualityComparer<T>.Default.Equals(_value, value))
        {
            return;
        }

        var old = _value;
        _value = value;
        _changed?.Invoke(old, value);
    }

    /// <inheritdoc />
    public override string? ToString() => _value?.ToString();
}
