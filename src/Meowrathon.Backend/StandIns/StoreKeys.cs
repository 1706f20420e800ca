using System.Security.Cryptography;
using System.Text;
using Meowrathon.Backend.Hosting;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Backend.StandIns;

/// <summary>
/// The platform store's key pair: the private key signs receipts, the public key checks them.
/// It comes from a setting (PEM text or file); without one it is generated once into the data
/// folder and kept there. The key itself never reaches a log.
/// </summary>
public sealed class StoreKeys : IDisposable
{
    /// <summary>File name of the generated key in the data folder.</summary>
    public const string GeneratedFileName = "platform-store-key.pem";

    private readonly RSA _rsa;
    private readonly Lock _gate = new();

    /// <summary>Loads or creates the key pair as the options say.</summary>
    public StoreKeys(BackendOptions options, ILogger<StoreKeys> logger)
    {
        _rsa = RSA.Create();
        try
        {
            if (!string.IsNullOrWhiteSpace(options.StoreKeyPem))
                _rsa.ImportFromPem(options.StoreKeyPem);
            else if (!string.IsNullOrWhiteSpace(options.StoreKeyPath))
                _rsa.ImportFromPem(File.ReadAllText(options.StoreKeyPath));
            else
                LoadOrGenerate(Path.Combine(options.DataFolder, GeneratedFileName), logger);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            _rsa.Dispose();
            // The message of a PEM parse error does not quote the key.
            throw new InvalidOperationException("The platform store key setting does not hold an RSA private key in PEM form", e);
        }
    }

    private void LoadOrGenerate(string path, ILogger logger)
    {
        if (File.Exists(path))
        {
            _rsa.ImportFromPem(File.ReadAllText(path));
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _rsa.KeySize = 2048;
        var pem = _rsa.ExportPkcs8PrivateKeyPem();
        var temp = path + "." + Environment.ProcessId + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, fileOptions))
            stream.Write(Encoding.ASCII.GetBytes(pem));
        try
        {
            // A node that started at the same moment may have won; its key is the one to use.
            File.Move(temp, path, overwrite: false);
            logger.LogInformation("Generated the platform store key pair in {Path}", path);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            _rsa.ImportFromPem(File.ReadAllText(path));
        }
    }

    /// <summary>Signs data with the private key (RSA PKCS#1 v1.5, SHA-256).</summary>
    public byte[] Sign(byte[] data)
    {
        lock (_gate) return _rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>True when the signature of the data was made with the private key.</summary>
    public bool Verify(byte[] data, byte[] signature)
    {
        lock (_gate) return _rsa.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>The public key in PEM form, for tools that check receipts elsewhere.</summary>
    public string PublicKeyPem()
    {
        lock (_gate) return _rsa.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>Releases the key.</summary>
    public void Dispose() => _rsa.Dispose();
}
