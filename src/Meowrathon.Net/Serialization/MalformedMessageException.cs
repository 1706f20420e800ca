namespace Meowrathon.Net;

/// <summary>Thrown by a <see cref="NetReader"/> when a message is truncated or breaks a bound; the message is dropped.</summary>
public sealed class MalformedMessageException : Exception
{
    /// <summary>Creates the exception with a description of what was wrong.</summary>
    public MalformedMessageException(string message)
        : base(message)
    {
    }
}
