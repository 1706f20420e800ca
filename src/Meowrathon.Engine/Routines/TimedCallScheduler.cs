namespace Meowrathon.Engine;

/// <summary>Named calls scheduled after a delay of game time (the engine's "invoke later").</summary>
/// <remarks>
/// The calls are values in one list that keeps its room between frames, so scheduling, cancelling and
/// running them allocate nothing once the list has grown to what a scene keeps pending at once.
/// </remarks>
internal sealed class TimedCallScheduler
{
    private readonly Runtime _runtime;
    // Room for what a busy scene keeps pending at once, so that the list does not grow in its first minutes.
    private readonly List<Entry> _calls = new(32);

    public TimedCallScheduler(Runtime runtime) => _runtime = runtime;

    public void Schedule(Component owner, string name, Action action, float delay)
    {
        _calls.Add(new Entry(owner, name, action, _runtime.Time.GameTime + Math.Max(0, delay)));
    }

    public void Cancel(Component owner, string? name)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (!call.Cancelled && call.Owner == owner && (name == null || call.Name == name))
            {
                _calls[i] = call with { Cancelled = true };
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
        // Calls scheduled by the calls run here wait for the next pass, whatever their delay.
        int count = _calls.Count;
        double now = _runtime.Time.GameTime;
        for (int i = 0; i < count; i++)
        {
            // Read afresh each time: a call run before this one may have cancelled it.
            var call = _calls[i];
            if (call.Cancelled || call.DueAt > now)
            {
                continue;
            }

            _calls[i] = call with { Cancelled = true };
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

    private readonly record struct Entry(Component Owner, string Name, Action Action, double DueAt, bool Cancelled = false);
}
