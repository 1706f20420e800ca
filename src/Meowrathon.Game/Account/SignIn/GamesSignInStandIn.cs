using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Game.Platform;

namespace Meowrathon.Game.Account.SignIn;

/// <summary>
/// The games sign-in service of the desktop: the player types an account name in the service's own dialog, the
/// sign-in provider of the backend issues a one-time server authorisation code for it, and the account is
/// remembered in the profile until sign-out, so later sign-ins ask nothing. Like the real service it can be
/// slow, it can fail (the provider is unreachable, the player cancels), and on activation it signs a remembered
/// user in by itself. The codes are credentials and never reach the log.
/// </summary>
public sealed class GamesSignInStandIn : IGamesSignIn
{
    /// <summary>Stored-settings key of the remembered account name.</summary>
    public const string AccountKey = "signin_account";

    /// <summary>Message of a sign-in the player cancelled.</summary>
    public const string CancelledMessage = "Sign-in was cancelled";

    /// <summary>How long a code is offered as usable; the provider keeps it for 5 minutes, so this leaves a margin.</summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(4);

    private readonly Func<PlatformServicesClient?> _provider;
    private readonly StoredSettings _settings;
    private readonly Func<ISignInPrompt> _prompt;
    private readonly TimeProvider _time;
    private readonly List<Action<bool, string>> _waiting = new();
    private string? _code;
    private DateTimeOffset _codeIssued;
    private bool _busy;
    private int _generation;

    /// <summary>A service asking the sign-in provider for codes, remembering the account in <paramref name="settings"/>.</summary>
    public GamesSignInStandIn(Func<PlatformServicesClient?> provider, StoredSettings settings, Func<ISignInPrompt> prompt, TimeProvider? time = null)
    {
        _provider = provider;
        _settings = settings;
        _prompt = prompt;
        _time = time ?? TimeProvider.System;
    }

    /// <inheritdoc />
    // Until the game configures it, the service answers with server codes: the desktop signs in without an initialisation step.
    public GamesSignInConfiguration Configuration { get; private set; } = new() { RequestServerAuthCode = true };

    /// <inheritdoc />
    public bool IsActive { get; private set; }

    /// <inheritdoc />
    public bool IsAuthenticated => _code != null && _time.GetUtcNow() - _codeIssued < CodeLifetime;

    /// <summary>The account the profile remembers, or null.</summary>
    public string? RememberedAccount => _settings.GetString(AccountKey) is { Length: > 0 } a ? a : null;

    /// <inheritdoc />
    public void Initialize(GamesSignInConfiguration configuration) => Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    /// <inheritdoc />
    public void Activate()
    {
        IsActive = true;

        // The platform signs a known user in on its own as soon as it is active.
        if (RememberedAccount != null && !IsAuthenticated && !_busy)
        {
            Authenticate((_, _) => { });
        }
    }

    /// <inheritdoc />
    public void Authenticate(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _waiting.Add(callback);
        if (_busy)
        {
            return;
        }

        _busy = true;
        int generation = _generation;
        if (RememberedAccount is { } account)
        {
            FetchCode(account, generation);
            return;
        }

        _prompt().Ask(
            name => FetchCode(name, generation),
            () => Finish(generation, false, CancelledMessage));
    }

    /// <inheritdoc />
    public string? GetServerAuthCode()
    {
        if (!Configuration.RequestServerAuthCode || !IsAuthenticated)
        {
            return null;
        }

        // One code, one redemption: the next sign-in fetches a fresh one.
        string? code = _code;
        _code = null;
        return code;
    }

    /// <inheritdoc />
    public void SignOut()
    {
        _generation++;
        _code = null;
        _settings.DeleteKey(AccountKey);
        Finish(-1, false, "Signed out");
    }

    private void FetchCode(string account, int generation)
    {
        account = account.Trim();
        var provider = _provider();
        if (provider == null)
        {
            Finish(generation, false, "The sign-in service is not available");
            return;
        }

        provider.Authorize(account, code =>
        {
            if (generation != _generation)
            {
                return;
            }

            _code = code;
            _codeIssued = _time.GetUtcNow();
            _settings.SetString(AccountKey, account);
            Finish(generation, true, string.Empty);
        }, error => Finish(generation, false, error.Message));
    }

    private void Finish(int generation, bool success, string message)
    {
        if (generation >= 0 && generation != _generation)
        {
            return;
        }

        _busy = false;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting)
        {
            callback(success, message);
        }
    }
}
