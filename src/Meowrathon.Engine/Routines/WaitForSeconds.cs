namespace Meowrathon.Engine;

/// <summary>Yielded by a routine to wait for seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Seconds of game time to wait.</summary>
    public float Seconds { get; } = seconds;
}
