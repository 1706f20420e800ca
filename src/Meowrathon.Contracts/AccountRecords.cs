using Meowrathon.Contracts.Validation;

namespace Meowrathon.Contracts;

/// <summary><c>login/device</c>: an Android-style device id; the account is created when asked to.</summary>
public sealed record LoginWithDeviceRequest(
    [property: Text(1, 64)] string TitleId,
    [property: Text(1, Limits.IdLength)] string DeviceId,
    bool? CreateAccount = null);

/// <summary><c>login/custom</c>: a custom id; the account is created when asked to.</summary>
public sealed record LoginWithCustomIdRequest(
    [property: Text(1, 64)] string TitleId,
    [property: Text(1, Limits.IdLength)] string CustomId,
    bool? CreateAccount = null);

/// <summary><c>login/google</c>: a one-time server authorisation code of the sign-in provider.</summary>
public sealed record LoginWithGoogleRequest(
    [property: Text(1, 64)] string TitleId,
    [property: Text(1, Limits.CodeLength)] string ServerAuthCode,
    bool? CreateAccount = null);

/// <summary><c>account/link-google</c>: the code of the sign-in account to link.</summary>
public sealed record LinkGoogleRequest([property: Text(1, Limits.CodeLength)] string ServerAuthCode);

/// <summary><c>account/link-device</c> and <c>account/unlink-device</c>: the device id.</summary>
public sealed record DeviceRequest([property: Text(1, Limits.IdLength)] string DeviceId);

/// <summary><c>profile/update-display-name</c>: the name as typed.</summary>
public sealed record UpdateDisplayNameRequest([property: Text(3, 25)] string DisplayName);

/// <summary><c>user-data/get</c>: the keys to read (all of them when absent).</summary>
public sealed record GetUserDataRequest([property: TextList(Limits.UserDataKeys, Limits.UserDataKeyLength)] List<string>? Keys = null);

/// <summary><c>user-data/update</c>: values to write; a null value removes its key. All or nothing.</summary>
public sealed record UpdateUserDataRequest([property: Present, UserDataChanges] Dictionary<string, string?> Data);

/// <summary><c>title-data/get</c>: the keys to read (all of them when absent).</summary>
public sealed record GetTitleDataRequest([property: TextList(100, 128)] List<string>? Keys = null);

/// <summary>An entity key: the backend's (id, type) pair of a player.</summary>
public sealed record EntityKey(
    [property: Text(1, Limits.MatchmakingIdLength)] string Id,
    [property: Text(1, Limits.MatchmakingIdLength)] string Type);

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
