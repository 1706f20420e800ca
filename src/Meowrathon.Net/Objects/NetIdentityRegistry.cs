namespace Meowrathon.Net;

/// <summary>
/// The identities of one runtime's networked objects, in the order they joined: each joins in its Awake and
/// leaves when it is destroyed. The session reads it to key the loaded scene's objects.
/// </summary>
internal sealed class NetIdentityRegistry
{
    private readonly List<NetIdentity> _identities = new();

    /// <summary>The identities that have joined and not left yet.</summary>
    public IReadOnlyList<NetIdentity> Identities => _identities;

    /// <summary>Adds an identity; one already present stays where it is.</summary>
    public void Join(NetIdentity identity)
    {
        if (!_identities.Contains(identity))
        {
            _identities.Add(identity);
        }
    }

    /// <summary>Removes an identity; nothing happens when it is not present.</summary>
    public void Leave(NetIdentity identity) => _identities.Remove(identity);
}
