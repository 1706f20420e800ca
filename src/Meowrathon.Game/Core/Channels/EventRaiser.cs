using Meowrathon.Engine;

namespace Meowrathon.Game.Core.Channels;

/// <summary>Raises one channel from buttons, animations and other scene callbacks, with a fixed float and text payload.</summary>
public class EventRaiser : Component
{
    /// <summary>The channel to raise.</summary>
    public GameEvent? EventToRaise { get; set; }

    /// <summary>Copied into <c>sentFloat</c> unless it is exactly 0.</summary>
    public float FloatToSend { get; set; }

    /// <summary>Copied into <c>sentString</c> unless it is null (an empty text is copied).</summary>
    public string? StringToSend { get; set; }

    /// <summary>Writes the fixed payload and raises the channel; without a channel it logs and raises nothing.</summary>
    public void RaiseEvent()
    {
        if (EventToRaise == null)
        {
            Log($"Event raiser on '{Name}' has no event to raise");
            return;
        }

        InitVars();
        EventToRaise.Raise();
    }

    /// <summary>Writes the fixed payload into the channel's slots; other slots keep what they hold.</summary>
    public void InitVars()
    {
        if (EventToRaise == null)
        {
            return;
        }

        if (FloatToSend != 0.0f)
        {
            EventToRaise.SentFloat = FloatToSend;
        }

        if (StringToSend != null)
        {
            EventToRaise.SentString = StringToSend;
        }
    }

    /// <summary>Writes <paramref name="value"/> into <c>sentInt</c>, then <see cref="RaiseEvent"/>.</summary>
    public void RaiseEventWithInt(int value)
    {
        if (EventToRaise == null)
        {
            RaiseEvent();
            return;
        }

        EventToRaise.SentInt = value;
        RaiseEvent();
    }
}
