using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Meowrathon.Backend.Api;
using Meowrathon.Contracts;

namespace Meowrathon.Backend.Requests;

/// <summary>The request key of a write and the fingerprint of what the request asked (operation and body).</summary>
public sealed record KeyedRequest(string Key, string Fingerprint)
{
    private static readonly JsonSerializerOptions FingerprintJson = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The keyed form of a request, or null when it came without a key. A malformed key is
    /// refused as <see cref="ApiErrorCode.InvalidRequest"/>.
    /// </summary>
    public static KeyedRequest? From(string? key, string operation, object request)
    {
        if (key is null) return null;
        if (!RequestKeys.IsValid(key))
            throw ApiException.Invalid(
                $"`{RequestKeys.Header}` must be {RequestKeys.MinLength} to {RequestKeys.MaxLength} ASCII letters, digits, '-' or '_'");
        var text = operation + "\n" + JsonSerializer.Serialize(request, request.GetType(), FingerprintJson);
        return new KeyedRequest(key, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text))));
    }
}
