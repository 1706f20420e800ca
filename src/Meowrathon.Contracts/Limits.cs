namespace Meowrathon.Contracts;

/// <summary>Sizes the service accepts in requests.</summary>
public static class Limits
{
    /// <summary>Largest request body, in bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;
    /// <summary>Longest id: device ids, custom ids.</summary>
    public const int IdLength = 128;
    /// <summary>Longest server authorisation code.</summary>
    public const int CodeLength = 256;
    /// <summary>Longest matchmaking queue, ticket, match or entity id.</summary>
    public const int MatchmakingIdLength = 64;
    /// <summary>Most user-data keys a player keeps, and that one read may name.</summary>
    public const int UserDataKeys = 100;
    /// <summary>Most user-data keys one update may change.</summary>
    public const int UserDataChanges = 32;
    /// <summary>Longest user-data key.</summary>
    public const int UserDataKeyLength = 64;
    /// <summary>Longest user-data value.</summary>
    public const int UserDataValueLength = 10_000;
    /// <summary>Longest give-up time of a matchmaking ticket, in seconds.</summary>
    public const int GiveUpSeconds = 3600;
}
