namespace Meowrathon.Game.Core.Channels;

/// <summary>One entry of an <see cref="EventListener"/>: a channel and the responses it runs with the channel's payload.</summary>
public sealed class EventAndResponse
{
    /// <summary>A label for whoever reads the scene set-up; nothing reads it.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The channel this entry answers.</summary>
    public GameEvent? GameEvent { get; set; }

    /// <summary>Methods called with no arguments.</summary>
    public ResponseList Response { get; set; } = new();

    /// <summary>Methods called with the channel's <c>sentString</c>.</summary>
    public ResponseWithString ResponseForSentString { get; set; } = new();

    /// <summary>Methods called with the channel's <c>sentInt</c>.</summary>
    public ResponseWithInt ResponseForSentInt { get; set; } = new();

    /// <summary>Methods called with the channel's <c>sentFloat</c>.</summary>
    public ResponseWithFloat ResponseForSentFloat { get; set; } = new();

    /// <summary>Methods called with the channel's <c>sentBool</c>.</summary>
    public ResponseWithBool ResponseForSentBool { get; set; } = new();

    /// <summary>Methods called with (<c>sentInt</c>, <c>objectId</c>): the value first, the identity second.</summary>
    public ResponseWithIdAndInt ResponseForSentIdAndInt { get; set; } = new();

    /// <summary>Methods called with (<c>objectId</c>, <c>sentString</c>): the identity first.</summary>
    public ResponseWithIdAndString ResponseForSentIdAndString { get; set; } = new();

    /// <summary>Methods called with (<c>sentString</c>, <c>firstCallback</c>, <c>secondCallback</c>).</summary>
    public ResponseWithStringAndCallbacks ResponseForSentStringAndCallbacks { get; set; } = new();

    /// <summary>
    /// Runs the response lists with the payload of <see cref="GameEvent"/>, each read when its list
    /// runs, so a response that raises the channel again changes what the later lists see. The
    /// identity-and-string list runs before the identity-and-int list. Empty lists are skipped.
    /// </summary>
    public void EventRaised()
    {
        var e = GameEvent;
        if (e == null)
        {
            return;
        }

        if (Response.Count > 0)
        {
            Response.Invoke();
        }

        if (ResponseForSentString.Count > 0)
        {
            ResponseForSentString.Invoke(e.SentString);
        }

        if (ResponseForSentInt.Count > 0)
        {
            ResponseForSentInt.Invoke(e.SentInt);
        }

        if (ResponseForSentFloat.Count > 0)
        {
            ResponseForSentFloat.Invoke(e.SentFloat);
        }

        if (ResponseForSentBool.Count > 0)
        {
            ResponseForSentBool.Invoke(e.SentBool);
        }

        if (ResponseForSentIdAndString.Count > 0)
        {
            ResponseForSentIdAndString.Invoke(e.ObjectId, e.SentString);
        }

        if (ResponseForSentIdAndInt.Count > 0)
        {
            ResponseForSentIdAndInt.Invoke(e.SentInt, e.ObjectId);
        }

        if (ResponseForSentStringAndCallbacks.Count > 0)
        {
            ResponseForSentStringAndCallbacks.Invoke(e.SentString, e.FirstCallback, e.SecondCallback);
        }
    }
}
