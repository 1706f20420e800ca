using Meowrathon.Engine;

namespace Meowrathon.Game.Core.Channels;

/// <summary>
/// A scene component that answers channels: registered on every channel of its entries exactly
/// while it is enabled, it runs the entries' responses when one of them is raised.
/// </summary>
public sealed class EventListener : Component
{
    /// <summary>The channels this listener answers and what each entry runs; set by the scene builder.</summary>
    public List<EventAndResponse> EventAndResponses { get; set; } = new();

    /// <summary>Runs, later entry first, every entry that answers <paramref name="raised"/>.</summary>
    public void OnEventRaised(GameEvent raised)
    {
        for (int i = EventAndResponses.Count - 1; i >= 0; i--)
        {
            if (i < EventAndResponses.Count && EventAndResponses[i].GameEvent == raised)
            {
                EventAndResponses[i].EventRaised();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        foreach (var entry in EventAndResponses)
        {
            entry.GameEvent?.Register(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        foreach (var entry in EventAndResponses)
        {
            entry.GameEvent?.DeRegister(this);
        }
    }
}
