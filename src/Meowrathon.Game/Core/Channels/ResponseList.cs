namespace Meowrathon.Game.Core.Channels;

/// <summary>
/// Methods a scene builder bound to a channel entry, called in the order they were added. A method
/// added while the list runs waits for the next call.
/// </summary>
public class ResponseList
{
    private readonly List<Action> _methods = new();

    /// <summary>Number of bound methods.</summary>
    public int Count => _methods.Count;

    /// <summary>Binds a method.</summary>
    public void AddListener(Action method) => _methods.Add(method ?? throw new ArgumentNullException(nameof(method)));

    /// <summary>Unbinds the first binding of a method.</summary>
    public void RemoveListener(Action method) => _methods.Remove(method);

    /// <summary>Calls every bound method.</summary>
    public void Invoke()
    {
        int n = _methods.Count;
        for (int i = 0; i < n && i < _methods.Count; i++)
        {
            _methods[i]();
        }
    }
}

/// <summary>Bound methods taking one argument.</summary>
public class ResponseList<T>
{
    private readonly List<Action<T>> _methods = new();

    /// <summary>Number of bound methods.</summary>
    public int Count => _methods.Count;

    /// <summary>Binds a method.</summary>
    public void AddListener(Action<T> method) => _methods.Add(method ?? throw new ArgumentNullException(nameof(method)));

    /// <summary>Unbinds the first binding of a method.</summary>
    public void RemoveListener(Action<T> method) => _methods.Remove(method);

    /// <summary>Calls every bound method with <paramref name="arg"/>.</summary>
    public void Invoke(T arg)
    {
        int n = _methods.Count;
        for (int i = 0; i < n && i < _methods.Count; i++)
        {
            _methods[i](arg);
        }
    }
}

/// <summary>Bound methods taking two arguments.</summary>
public class ResponseList<T1, T2>
{
    private readonly List<Action<T1, T2>> _methods = new();

    /// <summary>Number of bound methods.</summary>
    public int Count => _methods.Count;

    /// <summary>Binds a method.</summary>
    public void AddListener(Action<T1, T2> method) => _methods.Add(method ?? throw new ArgumentNullException(nameof(method)));

    /// <summary>Unbinds the first binding of a method.</summary>
    public void RemoveListener(Action<T1, T2> method) => _methods.Remove(method);

    /// <summary>Calls every bound method with the two arguments.</summary>
    public void Invoke(T1 arg1, T2 arg2)
    {
        int n = _methods.Count;
        for (int i = 0; i < n && i < _methods.Count; i++)
        {
            _methods[i](arg1, arg2);
        }
    }
}

/// <summary>Bound methods taking three arguments.</summary>
public class ResponseList<T1, T2, T3>
{
    private readonly List<Action<T1, T2, T3>> _methods = new();

    /// <summary>Number of bound methods.</summary>
    public int Count => _methods.Count;

    /// <summary>Binds a method.</summary>
    public void AddListener(Action<T1, T2, T3> method) => _methods.Add(method ?? throw new ArgumentNullException(nameof(method)));

    /// <summary>Unbinds the first binding of a method.</summary>
    public void RemoveListener(Action<T1, T2, T3> method) => _methods.Remove(method);

    /// <summary>Calls every bound method with the three arguments.</summary>
    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        int n = _methods.Count;
        for (int i = 0; i < n && i < _methods.Count; i++)
        {
            _methods[i](arg1, arg2, arg3);
        }
    }
}
