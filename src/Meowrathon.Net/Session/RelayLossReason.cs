namespace Meowrathon.Net;

/// <summary>How this process learned that the relay carrying its session is gone.</summary>
public enum RelayLossReason
{
    /// <summary>The relay stopped answering keep-alives (host) or probes (client): it crashed or the path to it broke.</summary>
    Silent,

    /// <summary>The relay said it is shutting down.</summary>
    Stopping,

    /// <summary>The relay no longer knows the host's allocation (it expired there, or the relay restarted).</summary>
    AllocationGone,
}
