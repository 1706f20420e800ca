using Meowrathon.Engine;

namespace Meowrathon.Game.Core.Channels;

/// <summary>
/// An event channel: a data asset with payload slots that a raiser fills before <see cref="Raise"/>,
/// and the listeners that answer it. Slots are never cleared: a response reading a slot its raiser
/// did not write sees what an earlier raise left there.
/// </summary>
public sealed class GameEvent : DataAsset
{
    /// <summary>Text payload (often a JSON document).</summary>
    public string SentString { get; set; } = string.Empty;

    /// <summary>Integer payload (an amount, a count, a health value).</summary>
    public int SentInt { get; set; }

    /// <summary>Real payload.</summary>
    public float SentFloat { get; set; }

    /// <summary>Flag payload.</summary>
    public bool SentBool { get; set; }

    /// <summary>Identity the payload concerns (an object id, a player id, a net id).</summary>
    public int ObjectId { get; set; }

    /// <summary>First callback handed to the listeners (a dialog's positive button, an advert's reward).</summary>
    public BaseComponent.GenericCallback? FirstCallback { get; set; }

    /// <summary>Second callback handed to the listeners (a dialog's negative button).</summary>
    public BaseComponent.GenericCallback? SecondCallback { get; set; }

    private readonly List<EventListener> _eventListeners = new();

    /// <summary>The registered listeners, oldest first (the newest is served first).</summary>
    public IReadOnlyList<EventListener> Listeners => _eventListeners;

    /// <summary>
    /// Runs every registered listener's responses, newest listener first, and returns when all have
    /// run. Re-entrant; a listener that leaves during the walk does not disturb it. A response that
    /// throws ends the dispatch and the exception reaches the raiser.
    /// </summary>
    public void Raise()
    {
        for (int i = _eventListeners.Count - 1; i >= 0; i--)
        {
            // The list may shrink under us (a listener deregistering itself or one already served).
            if (i < _eventListeners.Count)
            {
                _eventListeners[i].OnEventRaised(this);
            }
        }
    }

    /// <summary>Adds a listener at the end of the list unless it is already registered.</summary>
    public void Register(EventListener listener)
    {
        if (!_eventListeners.Contains(listener))
        {
            _eventListeners.Add(listener);
        }
    }

    /// <summary>Removes a listener; nothing happens when it is not registered.</summary>
    public void DeRegister(EventListener listener) => _eventListeners.Remove(listener);
}
