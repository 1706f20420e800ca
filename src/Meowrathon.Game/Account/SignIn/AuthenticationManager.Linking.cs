using Meowrathon.BackendClient;
using Meowrathon.Contracts;

namespace Meowrathon.Game.Account.SignIn;

public sealed partial class AuthenticationManager
{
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
            ShowError(error.Message, _ => UnLinkGoogleAccount());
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
            ShowError(error.Message, _ => retry());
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
}
