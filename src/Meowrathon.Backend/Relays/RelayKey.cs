using System.Security.Cryptography;
using System.Text;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Relays;

/// <summary>
/// The shared secret relays send with their heartbeats. Without one configured the registry is
/// off and every heartbeat is refused. Compared in constant time; never logged.
/// </summary>
public sealed class RelayKey(BackendOptions options)
{
    private readonly byte[]? _hash = string.IsNullOrEmpty(options.RelayKey) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(options.RelayKey));

    /// <summary>True when a relay key is configured.</summary>
    public bool IsConfigured => _hash is not null;

    /// <summary>True when <paramref name="presented"/> is the configured key.</summary>
    public bool Accepts(string? presented)
    {
        if (_hash is null || string.IsNullOrEmpty(presented)) return false;
        // Hashing first gives both sides one length, so the comparison's time tells nothing.
        return CryptographicOperations.FixedTimeEquals(_hash, SHA256.HashData(Encoding.UTF8.GetBytes(presented)));
    }
}
