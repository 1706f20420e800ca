namespace Meowrathon.Net;

/// <summary>How a message travels.</summary>
public enum NetChannel : byte
{
    /// <summary>Reliable and ordered: the default for messages, calls and replicated state.</summary>
    Reliable = 0,

    /// <summary>Unreliable: frequent state such as positions, where a lost packet is replaced by the next.</summary>
    Unreliable = 1,
}
