using Meowrathon.BackendClient;
using Meowrathon.Contracts;

namespace Meowrathon.Game.Account.SignIn;

public sealed partial class AuthenticationManager
{
    /// <summary>Why the Google account stays linked when it is the account's only sign-in.</summary>
    public const string LastSignInGoogleMessage =
        "Your Google account is the only way to sign in to this account. Link this device first, or the account would be lost";

    /// <summary>Why the device stays linked when it is the account's only sign-in.</summary>
    public const string LastSignInDeviceMessage =
        "This device is the only way to sign in to this account. Link your Google account first, or the account would be lost";

    /// <summary>Label of the button that closes the explanation.</summary>
    public const string UnderstoodLabel = "OK";

    /// <summary>Links a Google account to the signed-in account (the sign-in service asks which).</summary>
    public void LinkGoogleAccount()
    {
        ShowSoftLoading?.Raise();
        var signIn = SignIn;
        if (signIn == null)
        {
            HideLoading?.Raise();
            ShowError("Google login error: Google sign-in is not available on this device", _ => LinkGoogleAccount());
            return;
        }

        signIn.Authenticate((success, message) =>
        {
            if (!success)
            {
                HideLoading?.Raise();
                ShowError("Google login error: " + message, _ => LinkGoogleAccount());
                return;
            }

            if (!TryBackend(out var backend))
            {
                return;
            }

            backend.LinkGoogle(signIn.GetServerAuthCode() ?? string.Empty, _ =>
            {
                HideLoading?.Raise();
                IsGoogleLinked = true;
                GoogleLinkStatusChanged?.Raise();
            }, error =>
            {
                HideLoading?.Raise();
                ShowError(error.Message, _ => LinkGoogleAccount());
            });
        });
    }

    /// <summary>Unlinks the Google account and signs out of the sign-in service.</summary>
    public void UnLinkGoogleAccount()
    {
        ShowSoftLoading?.Raise();
        if (!TryBackend(out var backend))
        {
            return;
        }

        backend.UnlinkGoogle(_ =>
        {
            SignIn?.SignOut();
            IsGoogleLinked = false;
            GoogleLinkStatusChanged?.Raise();
            HideLoading?.Raise();
        }, error =>
        {
            HideLoading?.Raise();
            if (!ExplainedLastSignIn(error, LastSignInGoogleMessage))
            {
                ShowError(error.Message, _ => UnLinkGoogleAccount());
            }
        });
    }

    /// <summary>Links this device to the signed-in account.</summary>
    public void LinkAndroidDevice() => ChangeDeviceLink(link: true, LinkAndroidDevice);

    /// <summary>Unlinks this device from the signed-in account.</summary>
    public void UnLinkAndroidDevice() => ChangeDeviceLink(link: false, UnLinkAndroidDevice);

    private void ChangeDeviceLink(bool link, Action retry)
    {
        ShowSoftLoading?.Raise();
        if (!TryBackend(out var backend))
        {
            return;
        }

        Action<EmptyResult> done = _ =>
        {
            IsAndroidDeviceLinked = link;
            AndroidDeviceLinkStatusChanged?.Raise();
            HideLoading?.Raise();
        };
        Action<BackendError> failed = error =>
        {
            HideLoading?.Raise();
            if (!ExplainedLastSignIn(error, LastSignInDeviceMessage))
            {
                ShowError(error.Message, _ => retry());
            }
        };
        string device = App.DeviceUniqueIdentifier;
        if (link)
        {
            backend.LinkDevice(device, done, failed);
        }
        else
        {
            backend.UnlinkDevice(device, done, failed);
        }
    }

    // The backend keeps the last way to sign in: a retry would only be refused again, so the dialog explains
    // and offers nothing but closing it. The link flags stay as they were.
    private bool ExplainedLastSignIn(BackendError error, string message)
    {
        if (error.Code != BackendError.LastCredential)
        {
            return false;
        }

        ShowError(message, null, null, UnderstoodLabel, string.Empty);
        return true;
    }
}
