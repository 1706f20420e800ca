namespace Meowrathon.Game.Tests.Network;

/// <summary>The ways a call to the service fails on the way, as <see cref="FaultyNetwork"/> injects them.</summary>
public enum NetworkFault
{
    /// <summary>The connection is refused: the service never sees the request.</summary>
    Refused,

    /// <summary>The service does the work; its answer is lost on the way back (a broken connection).</summary>
    AnswerLost,

    /// <summary>The service does the work; the game gives up waiting before the answer arrives.</summary>
    TimedOut,

    /// <summary>A proxy on the way answers 500: the service never sees the request.</summary>
    ServerError,

    /// <summary>A proxy on the way answers 429 with a Retry-After of one second: the service never sees the request.</summary>
    TooManyRequests,

    /// <summary>The service does the work; its answer arrives garbled.</summary>
    Unreadable,

    /// <summary>The request is never answered: it waits until the caller gives up, and the service never sees it.</summary>
    Stalled,
}
