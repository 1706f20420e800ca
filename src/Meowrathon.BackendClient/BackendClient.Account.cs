using Meowrathon.Contracts;

namespace Meowrathon.BackendClient;

public sealed partial class BackendClient
{
    /// <summary>Logs in with an Android-style device id; creates the account when asked to.</summary>
    public Task<BackendResult<LoginResult>> LoginWithDeviceAsync(string deviceId, bool createAccount, CancellationToken cancellationToken = default)
        => LoginAsync("login/device", new LoginWithDeviceRequest(TitleId, deviceId, createAccount), cancellationToken);

    /// <summary>Callback form of <see cref="LoginWithDeviceAsync"/>.</summary>
    public void LoginWithDevice(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => Deliver(LoginWithDeviceAsync(deviceId, createAccount), onSuccess, onError);

    /// <summary>Logs in with a custom id; creates the account when asked to.</summary>
    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default)
        => LoginAsync("login/custom", new LoginWithCustomIdRequest(TitleId, customId, createAccount), cancellationToken);

    /// <summary>Callback form of <see cref="LoginWithCustomIdAsync"/>.</summary>
    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => Deliver(LoginWithCustomIdAsync(customId, createAccount), onSuccess, onError);

    /// <summary>Logs in with a one-time server authorisation code of the sign-in provider.</summary>
    public Task<BackendResult<LoginResult>> LoginWithGoogleAsync(string serverAuthCode, bool createAccount, CancellationToken cancellationToken = default)
        => LoginAsync("login/google", new LoginWithGoogleRequest(TitleId, serverAuthCode, createAccount), cancellationToken);

    /// <summary>Callback form of <see cref="LoginWithGoogleAsync"/>.</summary>
    public void LoginWithGoogle(string serverAuthCode, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => Deliver(LoginWithGoogleAsync(serverAuthCode, createAccount), onSuccess, onError);

    /// <summary>Links the sign-in account of a code to the signed-in account.</summary>
    public Task<BackendResult<EmptyResult>> LinkGoogleAsync(string serverAuthCode, CancellationToken cancellationToken = default)
        => CallAsync<EmptyResult>("account/link-google", new LinkGoogleRequest(serverAuthCode), cancellationToken);

    /// <summary>Callback form of <see cref="LinkGoogleAsync"/>.</summary>
    public void LinkGoogle(string serverAuthCode, Action<EmptyResult> onSuccess, Action<BackendError> onError)
        => Deliver(LinkGoogleAsync(serverAuthCode), onSuccess, onError);

    /// <summary>Unlinks the sign-in account.</summary>
    public Task<BackendResult<EmptyResult>> UnlinkGoogleAsync(CancellationToken cancellationToken = default)
        => CallAsync<EmptyResult>("account/unlink-google", new EmptyRequest(), cancellationToken);

    /// <summary>Callback form of <see cref="UnlinkGoogleAsync"/>.</summary>
    public void UnlinkGoogle(Action<EmptyResult> onSuccess, Action<BackendError> onError)
        => Deliver(UnlinkGoogleAsync(), onSuccess, onError);

    /// <summary>Links a device id to the signed-in account.</summary>
    public Task<BackendResult<EmptyResult>> LinkDeviceAsync(string deviceId, CancellationToken cancellationToken = default)
        => CallAsync<EmptyResult>("account/link-device", new DeviceRequest(deviceId), cancellationToken);

    /// <summary>Callback form of <see cref="LinkDeviceAsync"/>.</summary>
    public void LinkDevice(string deviceId, Action<EmptyResult> onSuccess, Action<BackendError> onError)
        => Deliver(LinkDeviceAsync(deviceId), onSuccess, onError);

    /// <summary>Unlinks a device id.</summary>
    public Task<BackendResult<EmptyResult>> UnlinkDeviceAsync(string deviceId, CancellationToken cancellationToken = default)
        => CallAsync<EmptyResult>("account/unlink-device", new DeviceRequest(deviceId), cancellationToken);

    /// <summary>Callback form of <see cref="UnlinkDeviceAsync"/>.</summary>
    public void UnlinkDevice(string deviceId, Action<EmptyResult> onSuccess, Action<BackendError> onError)
        => Deliver(UnlinkDeviceAsync(deviceId), onSuccess, onError);

    /// <summary>Sets the display name (3 to 25 UTF-16 units, sent as typed).</summary>
    public Task<BackendResult<DisplayNameResult>> UpdateDisplayNameAsync(string displayName, CancellationToken cancellationToken = default)
        => CallAsync<DisplayNameResult>("profile/update-display-name", new UpdateDisplayNameRequest(displayName), cancellationToken);

    /// <summary>Callback form of <see cref="UpdateDisplayNameAsync"/>.</summary>
    public void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onError)
        => Deliver(UpdateDisplayNameAsync(displayName), onSuccess, onError);

    /// <summary>Reads the player's user data for the keys.</summary>
    public Task<BackendResult<UserDataResult>> GetUserDataAsync(IReadOnlyList<string> keys, CancellationToken cancellationToken = default)
        => CallAsync<UserDataResult>("user-data/get", new GetUserDataRequest([.. keys]), cancellationToken);

    /// <summary>Callback form of <see cref="GetUserDataAsync"/>.</summary>
    public void GetUserData(IReadOnlyList<string> keys, Action<UserDataResult> onSuccess, Action<BackendError> onError)
        => Deliver(GetUserDataAsync(keys), onSuccess, onError);

    /// <summary>Writes user data (a null value removes its key).</summary>
    public Task<BackendResult<EmptyResult>> UpdateUserDataAsync(IReadOnlyDictionary<string, string?> data, CancellationToken cancellationToken = default)
        => CallAsync<EmptyResult>("user-data/update", new UpdateUserDataRequest(new Dictionary<string, string?>(data)), cancellationToken);

    /// <summary>Callback form of <see cref="UpdateUserDataAsync"/>.</summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string?> data, Action<EmptyResult> onSuccess, Action<BackendError> onError)
        => Deliver(UpdateUserDataAsync(data), onSuccess, onError);

    /// <summary>Reads title data for the keys.</summary>
    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(IReadOnlyList<string> keys, CancellationToken cancellationToken = default)
        => CallAsync<TitleDataResult>("title-data/get", new GetTitleDataRequest([.. keys]), cancellationToken);

    /// <summary>Callback form of <see cref="GetTitleDataAsync"/>.</summary>
    public void GetTitleData(IReadOnlyList<string> keys, Action<TitleDataResult> onSuccess, Action<BackendError> onError)
        => Deliver(GetTitleDataAsync(keys), onSuccess, onError);
}
