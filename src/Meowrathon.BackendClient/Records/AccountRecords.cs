namespace Meowrathon.BackendClient.Records;

/// <summary>An entity key: the backend's (id, type) pair of a player.</summary>
public sealed record EntityKey(string Id, string Type);

/// <summary>The answer of a login.</summary>
public sealed record LoginResult(string PlayerId, string SessionTicket, EntityKey Entity, bool NewlyCreated,
    AccountInfo AccountInfo, PlayerProfile Profile, Dictionary<string, string> ReadOnlyData);

/// <summary>The identities of an account.</summary>
public sealed record AccountInfo(string? Username, GoogleAccount? Google, AndroidDevice? AndroidDevice);

/// <summary>A linked sign-in ("Google") account.</summary>
public sealed record GoogleAccount(string GoogleId, string? Email);

/// <summary>A linked device.</summary>
public sealed record AndroidDevice(string DeviceId);

/// <summary>The public profile of a player.</summary>
public sealed record PlayerProfile(string? DisplayName);

/// <summary>The answer of a display-name update.</summary>
public sealed record DisplayNameResult(string DisplayName);

/// <summary>One value of the player's user data.</summary>
public sealed record UserDataRecord(string Value);

/// <summary>The answer of a user-data read: only keys that exist are present.</summary>
public sealed record UserDataResult(Dictionary<string, UserDataRecord> Data);

/// <summary>The answer of a title-data read: only keys that exist are present.</summary>
public sealed record TitleDataResult(Dictionary<string, string> Data);
