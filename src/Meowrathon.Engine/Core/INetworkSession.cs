namespace Meowrathon.Engine;

/// <summary>
/// What the engine knows of a runtime's network session: whether it is live, and the start positions of the
/// loaded scene that it hands out to new player characters.
/// </summary>
public interface INetworkSession
{
    /// <summary>True until the session is destroyed.</summary>
    bool IsLive { get; }

    /// <summary>Adds a start position of the loaded scene (while it is enabled).</summary>
    void AddStartPosition(Transform position);

    /// <summary>Removes a start position added earlier.</summary>
    void RemoveStartPosition(Transform position);
}
