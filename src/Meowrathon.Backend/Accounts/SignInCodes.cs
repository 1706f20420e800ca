using System.Security.Cryptography;
using System.Text;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Accounts;

/// <summary>
/// The one-time server authorisation codes of the sign-in provider stand-in: issued after the
/// player names an account in the game's sign-in dialog, redeemed once by a login or a link.
/// </summary>
public sealed class SignInCodes(Database database, BackendOptions options)
{
    /// <summary>How long a code can be redeemed.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);

    private readonly TimeProvider _time = options.TimeProvider;

    /// <summary>Issues a code for the account name (trimmed, compared without regard to case).</summary>
    public async Task<string> IssueAsync(string account, CancellationToken cancellationToken)
    {
        var normalised = account.Trim().ToLowerInvariant();
        if (normalised.Length == 0) throw ApiException.Invalid("`account` must not be blank");
        var code = Secrets.NewToken();
        var expires = _time.GetUtcNow().Add(Lifetime).ToUnixTimeMilliseconds();
        await database.WriteAsync(db => db.ExecuteAsync(
            "INSERT INTO signin_codes (code_hash, google_id, email, expires_at, used) VALUES (@h, @g, @e, @t, 0)",
            ("@h", Secrets.Hash(code)), ("@g", AccountId(normalised)), ("@e", normalised.Contains('@') ? normalised : normalised + "@gmail.com"),
            ("@t", expires)), cancellationToken);
        return code;
    }

    /// <summary>Refuses a code that cannot be redeemed (unknown, used or expired) without writing anything.</summary>
    public async Task RequireRedeemableAsync(string code, CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var found = await database.ReadAsync(db => db.ScalarLongAsync(
            "SELECT 1 FROM signin_codes WHERE code_hash = @h AND used = 0 AND expires_at > @now", ("@h", Secrets.Hash(code)), ("@now", now)),
            cancellationToken);
        if (found is null) throw Unusable();
    }

    private static ApiException Unusable() => new(ApiErrorCode.InvalidAuthCode, "The sign-in code is unknown, used or expired; please sign in again");

    /// <summary>Uses up a code inside the caller's transaction and answers whose it is.</summary>
    public async Task<(string GoogleId, string Email)> RedeemAsync(DbSession db, string code)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var account = await db.QueryFirstAsync(
            "UPDATE signin_codes SET used = 1 WHERE code_hash = @h AND used = 0 AND expires_at > @now RETURNING google_id, email",
            r => (r.GetString(0), r.GetString(1)), ("@h", Secrets.Hash(code)), ("@now", now));
        return account.Item1 is null ? throw Unusable() : account;
    }

    /// <summary>The provider's stable numeric account id for an account name (21 digits, like the real one).</summary>
    private static string AccountId(string normalised)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("meowrathon-signin:" + normalised));
        return "1" + BitConverter.ToUInt64(digest, 0).ToString("D20", System.Globalization.CultureInfo.InvariantCulture);
    }
}
