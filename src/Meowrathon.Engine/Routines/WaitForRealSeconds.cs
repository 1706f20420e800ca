namespace Meowrathon.Engine;

/// <summary>Yielded by a routine to wait for real seconds, regardless of the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}
