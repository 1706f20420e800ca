namespace Meowrathon.Engine;

/// <summary>
/// What the engine knows of a runtime's network session: whether it is live, the networked objects it may
/// spawn or match by their place in the scene, and the start positions of the loaded scene that it hands out
/// to new player characters.
/// </summary>
public interface INetworkSession
{
    /// <summary>True until the session is destroyed.</summary>
    bool IsLive { get; }

    /// <summary>Adds a start position of the loaded scene (while it is enabled).</summary>
    void AddStartPosition(Transform position);

    /// <summary>Removes a start position added earlier.</summary>
    void RemoveStartPosition(Transform position);

    /// <summary>Adds a networked object's identity (from its Awake until it is destroyed).</summary>
    void AddNetworkObject(Component identity);

    /// <summary>Removes an identity added earlier.</summary>
    void RemoveNetworkObject(Component identity);
}
