using Meowrathon.Engine;

namespace Meowrathon.Net;

/// <summary>A spawn point of a scene: while enabled, the session hands it out for new player characters.</summary>
public sealed class NetworkStartPosition : Component
{
    private NetworkManager? _registeredWith;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _registeredWith = Runtime.Modules.Find<NetworkManager>();
        _registeredWith?.RegisterStartPosition(Transform);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _registeredWith?.UnregisterStartPosition(Transform);
        _registeredWith = null;
    }
}
