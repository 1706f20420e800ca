namespace Meowrathon.Game.Core;

/// <summary>One entry of an <see cref="EventListener"/>: a channel and the responses it runs with the channel's payload.</summary>
public sealed class EventAndResponse
{
    /// <summary>A label for whoever reads the scene set-up; nothing reads it.</summary>
    public string name = string.Empty;

    /// <summary>The channel this entry answers.</summary>
    public GameEvent? gameEvent;

    /// <summary>Methods called with no arguments.</summary>
    public ResponseList response = new();

    /// <summary>Methods called with the channel's <c>sentString</c>.</summary>
    public ResponseWithString responseForSentString = new();

    /// <summary>Methods called with the channel's <c>sentInt</c>.</summary>
    public ResponseWithInt responseForSentInt = new();

    /// <summary>Methods called with the channel's <c>sentFloat</c>.</summary>
    public ResponseWithFloat responseForSentFloat = new();

    /// <summary>Methods called with the channel's <c>sentBool</c>.</summary>
    public ResponseWithBool responseForSentBool = new();

    /// <summary>Methods called with (<c>sentInt</c>, <c>objectId</c>): the value first, the identity second.</summary>
    public ResponseWithIdAndInt responseForSentIdAndInt = new();

    /// <summary>Methods called with (<c>objectId</c>, <c>sentString</c>): the identity first.</summary>
    public ResponseWithIdAndString responseForSentIdAndString = new();

    /// <summary>Methods called with (<c>sentString</c>, <c>firstCallback</c>, <c>secondCallback</c>).</summary>
    public ResponseWithStringAndCallbacks responseForSentStringAndCallbacks = new();

    /// <summary>
    /// Runs the response lists with the payload of <see cref="gameEvent"/>, each read when its list
    /// runs, so a response that raises the channel again changes what the later lists see. The
    /// identity-and-string list runs before the identity-and-int list. Empty lists are skipped.
    /// </summary>
    public void EventRaised()
    {
        var e = gameEvent;
        if (e == null)
        {
            return;
        }

        if (response.Count > 0)
        {
            response.Invoke();
        }

        if (responseForSentString.Count > 0)
        {
            responseForSentString.Invoke(e.sentString);
        }

        if (responseForSentInt.Count > 0)
        {
            responseForSentInt.Invoke(e.sentInt);
        }

        if (responseForSentFloat.Count > 0)
        {
            responseForSentFloat.Invoke(e.sentFloat);
        }

        if (responseForSentBool.Count > 0)
        {
            responseForSentBool.Invoke(e.sentBool);
        }

        if (responseForSentIdAndString.Count > 0)
        {
            responseForSentIdAndString.Invoke(e.objectId, e.sentString);
        }

        if (responseForSentIdAndInt.Count > 0)
        {
            responseForSentIdAndInt.Invoke(e.sentInt, e.objectId);
        }

        if (responseForSentStringAndCallbacks.Count > 0)
        {
            responseForSentStringAndCallbacks.Invoke(e.sentString, e.firstCallback, e.secondCallback);
        }
    }
}
