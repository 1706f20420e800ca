using System.Collections.Concurrent;

namespace Meowrathon.Engine;

/// <summary>Work that other threads (HTTP answers, sockets) hand to the frame loop; drained at the start of every frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Number of actions waiting.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues an action to run on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs the actions that were queued when the drain began; later ones wait for the next frame.</summary>
    internal void Drain(EngineLog log)
    {
        int pending = _queue.Count;
        while (pending-- > 0 && _queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }
}
