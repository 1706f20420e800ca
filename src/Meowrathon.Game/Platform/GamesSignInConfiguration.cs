namespace Meowrathon.Game.Platform;

/// <summary>How the games sign-in service is set up: extra OAuth scopes and whether it asks for a server authorisation code.</summary>
public sealed record GamesSignInConfiguration
{
    /// <summary>OAuth scopes asked for besides the basic profile of the games service.</summary>
    public IReadOnlyList<string> Scopes { get; init; } = [];

    /// <summary>Ask the service for a server authorisation code the backend can redeem.</summary>
    public bool RequestServerAuthCode { get; init; }

    /// <summary>Force a new refresh token with every code.</summary>
    public bool ForceRefresh { get; init; }

    /// <summary>A configuration with one more scope.</summary>
    public GamesSignInConfiguration AddOauthScope(string scope) => this with { Scopes = [.. Scopes, scope] };

    /// <summary>A configuration that asks for a server authorisation code.</summary>
    public GamesSignInConfiguration RequestServerAuthCodeWith(bool forceRefresh) => this with { RequestServerAuthCode = true, ForceRefresh = forceRefresh };
}
