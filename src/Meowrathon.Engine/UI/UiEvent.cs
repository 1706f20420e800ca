namespace Meowrathon.Engine.UI;

/// <summary>
/// A UI callback list with two kinds of listeners: persistent ones, set by a scene builder as part of the
/// screen (a click sound), and code-added ones, which code may remove or replace at run time.
/// Persistent listeners run first, then code-added ones, each in the order added.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _persistent = new();
    private readonly List<Action> _added = new();

    /// <summary>Listeners set by the scene builder.</summary>
    public int PersistentCount => _persistent.Count;

    /// <summary>Listeners added by code.</summary>
    public int ListenerCount => _added.Count;

    /// <summary>Adds a listener that belongs to the screen itself; <see cref="RemoveAllListeners"/> keeps it.</summary>
    public void AddPersistentListener(Action listener) => _persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Adds a code listener.</summary>
    public void AddListener(Action listener) => _added.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one code listener.</summary>
    public void RemoveListener(Action listener) => _added.Remove(listener);

    /// <summary>Removes every code-added listener; the scene builder's stay.</summary>
    public void RemoveAllListeners() => _added.Clear();

    /// <summary>Calls every listener; changes made by a listener apply from the next call on.</summary>
    public void Invoke()
    {
        foreach (var l in _persistent.ToArray())
        {
            l();
        }

        foreach (var l in _added.ToArray())
        {
            l();
        }
    }
}

/// <summary>A UI callback list with an argument (a toggle's value, a drop-down's index, a field's text).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _persistent = new();
    private readonly List<Action<T>> _added = new();

    /// <summary>Listeners set by the scene builder.</summary>
    public int PersistentCount => _persistent.Count;

    /// <summary>Listeners added by code.</summary>
    public int ListenerCount => _added.Count;

    /// <summary>Adds a listener that belongs to the screen itself.</summary>
    public void AddPersistentListener(Action<T> listener) => _persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Adds a code listener.</summary>
    public void AddListener(Action<T> listener) => _added.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one code listener.</summary>
    public void RemoveListener(Action<T> listener) => _added.Remove(listener);

    /// <summary>Removes every code-added listener; the scene builder's stay.</summary>
    public void RemoveAllListeners() => _added.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        foreach (var l in _persistent.ToArray())
        {
            l(value);
        }

        foreach (var l in _added.ToArray())
        {
            l(value);
        }
    }
}
