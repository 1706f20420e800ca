namespace Meowrathon.Game.Platform;

/// <summary>
/// The platform's games sign-in service for "Google" accounts: it signs the local user in and hands out a
/// one-time server authorisation code that the backend redeems. Answers arrive on the main thread.
/// </summary>
public interface IGamesSignIn
{
    /// <summary>The configuration given to <see cref="Initialize"/>, or the service's own default.</summary>
    GamesSignInConfiguration Configuration { get; }

    /// <summary>True once the service is the platform's active sign-in provider.</summary>
    bool IsActive { get; }

    /// <summary>True while the local user is signed in and the service holds a server authorisation code that can still be used.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Configures the service.</summary>
    void Initialize(GamesSignInConfiguration configuration);

    /// <summary>Makes the service the platform's active sign-in provider.</summary>
    void Activate();

    /// <summary>Signs the local user in; <paramref name="callback"/> gets the outcome and a readable message on failure.</summary>
    void Authenticate(Action<bool, string> callback);

    /// <summary>Takes the server authorisation code of the signed-in user (null when there is none).</summary>
    string? GetServerAuthCode();

    /// <summary>Signs the local user out; the next authentication asks again.</summary>
    void SignOut();
}
