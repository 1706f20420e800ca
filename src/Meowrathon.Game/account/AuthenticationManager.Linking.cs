/*
 * Links and unlinks a Google account and this device with the signed-in account, and keeps a flag
 * for each in step with the backend's answers. An operation raises the soft loading channel before
 * its request, and the backend's callbacks hide loading again. On success the flag is written
 * before its status channel is raised, so a listener that reads the flag sees the new value. On
 * failure the flag keeps its value and showError receives a callback that starts the whole
 * operation over.
 */
using Meowrathon.BackendClient;
using Meowrathon.Contracts;

namespace Meowrathon.Game.Account;

public sealed partial class AuthenticationManager
{
    /// <summary>Links a Google account to the signed-in account (the sign-in service asks which).</summary>
    public void LinkGoogleAccount()
    {
        showSoftLoading?.Raise();
        // Held in a local so that the callback takes the auth code from the same service instance
        // that authenticated.
        var signIn = SignIn;
        if (signIn == null)
        {
            hideLoading?.Raise();
            showError("Google login error: Google sign-in is not available on this device", _ => LinkGoogleAccount());
            return;
        }

        signIn.Authenticate((success, message) =>
        {
            if (!success)
            {
                hideLoading?.Raise();
                showError("Google login error: " + message, _ => LinkGoogleAccount());
                return;
            }

            if (!TryBackend(out var backend))
            {
                return;
            }

            backend.LinkGoogle(signIn.GetServerAuthCode() ?? string.Empty, _ =>
            {
                hideLoading?.Raise();
                isGoogleLinked = true;
                googleLinkStatusChanged?.Raise();
            }, error =>
            {
                hideLoading?.Raise();
                showError(error.Message, _ => LinkGoogleAccount());
            });
        });
    }

    /// <summary>Unlinks the Google account and signs out of the sign-in service.</summary>
    public void UnLinkGoogleAccount()
    {
        showSoftLoading?.Raise();
        if (!TryBackend(out var backend))
        {
            return;
        }

        backend.UnlinkGoogle(_ =>
        {
            // Runs only once the backend has confirmed, so a failed unlink leaves the sign-in
            // session and the flag alone.
            SignIn?.SignOut();
            isGoogleLinked = false;
            googleLinkStatusChanged?.Raise();
            hideLoading?.Raise();
        }, error =>
        {
            hideLoading?.Raise();
            showError(error.Message, _ => UnLinkGoogleAccount());
        });
    }

    /// <summary>Links this device to the signed-in account.</summary>
    public void LinkAndroidDevice() => ChangeDeviceLink(link: true, LinkAndroidDevice);

    /// <summary>Unlinks this device from the signed-in account.</summary>
    public void UnLinkAndroidDevice() => ChangeDeviceLink(link: false, UnLinkAndroidDevice);

    /// <summary>
    /// Both directions share these callbacks; retry is the public method that called, so a retry
    /// after a failed unlink unlinks again.
    /// </summary>
    private void ChangeDeviceLink(bool link, Action retry)
    {
        showSoftLoading?.Raise();
        if (!TryBackend(out var backend))
        {
            return;
        }

        Action<EmptyResult> done = _ =>
        {
            isAndroidDeviceLinked = link;
            androidDeviceLinkStatusChanged?.Raise();
            hideLoading?.Raise();
        };
        Action<BackendError> failed = error =>
        {
            hideLoading?.Raise();
            showError(error.Message, _ => retry());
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
