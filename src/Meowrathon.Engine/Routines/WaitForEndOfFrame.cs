namespace Meowrathon.Engine;

/// <summary>Yielded by a routine to resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The shared instance; the wait carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}
