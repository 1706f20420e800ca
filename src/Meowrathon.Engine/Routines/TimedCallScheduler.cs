namespace Meowrathon.Engine;

/// <summary>Named calls scheduled after a delay of game time (the engine's "invoke later").</summary>
internal sealed class TimedCallScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Entry> _calls = new();

    public TimedCallScheduler(Runtime runtime) => _runtime = runtime;

    public void Schedule(Component owner, string name, Action action, float delay)
    {
        _calls.Add(new Entry(owner, name, action, _runtime.Time.GameTime + Math.Max(0, delay)));
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var call in _calls)
        {
            if (call.Owner == owner && (name == null || call.Name == name))
            {
                call.Cancelled = true;
            }
        }
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var call in _calls)
        {
            if (!call.Cancelled && call.Owner == owner && call.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the calls that are due, in the order they were scheduled.</summary>
    public void RunDue()
    {
        int count = _calls.Count;
        double now = _runtime.Time.GameTime;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled || call.DueAt > now)
            {
                continue;
            }

            call.Cancelled = true;
            if (call.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
            }
        }

        _calls.RemoveAll(static c => c.Cancelled);
    }

    public void CancelAllOf(Component owner) => Cancel(owner, null);

    private sealed class Entry(Component owner, string name, Action action, double dueAt)
    {
        public Component Owner { get; } = owner;

        public string Name { get; } = name;

        public Action Action { get; } = action;

        public double DueAt { get; } = dueAt;

        public bool Cancelled { get; set; }
    }
}
