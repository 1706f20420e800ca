using System.Security.Cryptography;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Backend.StandIns;

/// <summary>
/// The keys of platform store receipts. A receipt is good when it carries the signature of the
/// configured store's public key, of the configured private key, or, while this node serves the
/// stand-ins, of the stand-in store's key. The stand-in store signs with the configured private
/// key, or else with a key created once and kept in the database, so every node of a database
/// signs and checks with the same key; a node never makes one of its own. With nothing to check
/// receipts against, a node refuses to start. No key ever reaches a log.
/// </summary>
public sealed class StoreKeys : IDisposable
{
    /// <summary>Name of the stand-in store's key in the database's service keys.</summary>
    public const string StandInKeyName = "platform-store-stand-in";

    /// <summary>
    /// The file in the data folder where earlier versions kept a key of their own. A database without
    /// a key adopts it, so receipts the game still holds from before keep validating.
    /// </summary>
    public const string EarlierKeyFileName = "platform-store-key.pem";

    private readonly List<RSA> _trusted = [];
    private readonly Lock _gate = new();
    private RSA? _signing;

    /// <summary>Loads the keys the options name and, when the stand-ins need it, the one kept in the database.</summary>
    public async Task LoadAsync(BackendOptions options, Database database, ILogger logger, CancellationToken cancellationToken = default)
    {
        if (Read(options.StorePublicKeyPem, options.StorePublicKeyPath) is { } publicPem)
            _trusted.Add(Import(publicPem, "The platform store public key setting does not hold an RSA key in PEM form"));
        if (Read(options.StoreKeyPem, options.StoreKeyPath) is { } privatePem)
        {
            var configured = Import(privatePem, "The platform store key setting does not hold an RSA private key in PEM form");
            _trusted.Add(configured);
            RequirePrivate(configured);
            if (options.ServesStandIns) _signing = configured;
        }
        else if (options.ServesStandIns)
        {
            _signing = Import(await KeptKeyAsync(database, options, logger, cancellationToken),
                "The stand-in store key kept in the database is not an RSA private key in PEM form");
            _trusted.Add(_signing);
        }
        if (_trusted.Count == 0)
            throw new InvalidOperationException("This node has no key to check platform store receipts with: configure the store's public key "
                + "(--store-public-key FILE, or Backend:StorePublicKeyPem), or its private key (--store-key FILE), or turn the stand-ins on");
    }

    private static string? Read(string? pem, string? path)
    {
        if (!string.IsNullOrWhiteSpace(pem)) return pem;
        return string.IsNullOrWhiteSpace(path) ? null : File.ReadAllText(path);
    }

    private RSA Import(string pem, string complaint)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
            return rsa;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            // The message of a PEM parse error does not quote the key.
            throw new InvalidOperationException(complaint, e);
        }
    }

    private static void RequirePrivate(RSA rsa)
    {
        try { rsa.ExportParameters(includePrivateParameters: true); }
        catch (CryptographicException e)
        {
            throw new InvalidOperationException("The platform store key setting holds a public key; it must be the private key", e);
        }
    }

    private static async Task<string> KeptKeyAsync(Database database, BackendOptions options, ILogger logger, CancellationToken cancellationToken)
    {
        const string Select = "SELECT pem FROM service_keys WHERE name = @n";
        var kept = await database.ReadAsync(db => db.ScalarStringAsync(Select, ("@n", StandInKeyName)), cancellationToken);
        if (kept is not null) return kept;
        var earlier = Path.Combine(options.DataFolder, EarlierKeyFileName);
        string pem;
        if (File.Exists(earlier)) pem = await File.ReadAllTextAsync(earlier, cancellationToken);
        else
        {
            using var fresh = RSA.Create(2048);
            pem = fresh.ExportPkcs8PrivateKeyPem();
        }
        var (stored, created) = await database.WriteAsync(async db =>
        {
            var inserted = await db.ExecuteAsync("INSERT INTO service_keys (name, pem, created_at) VALUES (@n, @p, @t) ON CONFLICT DO NOTHING",
                ("@n", StandInKeyName), ("@p", pem), ("@t", options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds()));
            // A node that started at the same moment may have been first; its key is the one.
            return ((await db.ScalarStringAsync(Select, ("@n", StandInKeyName)))!, inserted == 1);
        }, cancellationToken);
        if (created) logger.LogInformation("Created the stand-in platform store's key; it is kept in the database");
        return stored;
    }

    /// <summary>Signs data with the stand-in store's key (RSA PKCS#1 v1.5, SHA-256).</summary>
    public byte[] Sign(byte[] data)
    {
        lock (_gate)
            return (_signing ?? throw new InvalidOperationException("This node does not serve the stand-in store"))
                .SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>True when the signature of the data was made with one of the keys this node trusts.</summary>
    public bool Verify(byte[] data, byte[] signature)
    {
        lock (_gate)
            return _trusted.Any(key => key.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    /// <summary>Releases the keys.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var key in _trusted) key.Dispose();
            _trusted.Clear();
            _signing?.Dispose();
            _signing = null;
        }
    }
}
