namespace Meowrathon.Net;

/// <summary>How a message travels.</summary>
public enum NetChannel : byte
{
    /// <summary>Reliable and ordered: the default for messages, calls and replicated state.</summary>
    Reliable = 0,

    /// <summary>Frequent state such as positions, where the newest value is what counts (see <see cref="RemoteConnection"/> for how it travels).</summary>
    Unreliable = 1,
}
