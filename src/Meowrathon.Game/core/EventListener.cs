using Meowrathon.Engine;

namespace Meowrathon.Game.Core;

/// <summary>
/// A scene component that answers channels: registered on every channel of its entries exactly
/// while it is enabled, it runs the entries' responses when one of them is raised.
/// </summary>
public sealed class EventListener : Component
{
    /// <summary>The channels this listener answers and what each entry runs; set by the scene builder.</summary>
    public List<EventAndResponse> eventAndResponses = new();

    /// <summary>Runs, later entry first, every entry that answers <paramref name="raised"/>.</summary>
    public void OnEventRaised(GameEvent raised)
    {
        for (int i = eventAndResponses.Count - 1; i >= 0; i--)
        {
            if (i < eventAndResponses.Count && eventAndResponses[i].gameEvent == raised)
            {
                eventAndResponses[i].EventRaised();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        foreach (var entry in eventAndResponses)
        {
            entry.gameEvent?.Register(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        foreach (var entry in eventAndResponses)
        {
            entry.gameEvent?.DeRegister(this);
        }
    }
}
