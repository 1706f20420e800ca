using Meowrathon.Engine;

namespace Meowrathon.Net;

/// <summary>A spawn point of a scene: while enabled, the session hands it out for new player characters.</summary>
public sealed class NetworkStartPosition : Component
{
    private INetworkSession? _registeredWith;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _registeredWith = Runtime.Modules.NetworkSession;
        _registeredWith?.AddStartPosition(Transform);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _registeredWith?.RemoveStartPosition(Transform);
        _registeredWith = null;
    }
}
