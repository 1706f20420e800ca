namespace Meowrathon.Game.Account.SignIn;

public sealed partial class AuthenticationManager
{
    /// <summary>The backend's answer to a server authorisation code that is unknown, used up or expired.</summary>
    private const int InvalidAuthCode = 1006;

    /// <summary>The Google login: sign in with the games service, then with its server authorisation code at the backend.</summary>
    public void LoginWithGoogle()
    {
        ShowLoading?.Raise();
        var signIn = SignIn;
        if (signIn == null)
        {
            GoogleSignInFailed("Google sign-in is not available on this device");
            return;
        }

        if (signIn.IsAuthenticated)
        {
            BackendLoginWithGoogle(signIn.GetServerAuthCode() ?? string.Empty);
            return;
        }

        signIn.Authenticate((success, message) =>
        {
            if (success)
            {
                // The code is a credential: it goes to the backend and nowhere else, never into the log.
                BackendLoginWithGoogle(signIn.GetServerAuthCode() ?? string.Empty);
            }
            else
            {
                GoogleSignInFailed(message);
            }
        });
    }

    private void GoogleSignInFailed(string message)
    {
        HideLoading?.Raise();
        ShowSignupScreen?.Raise();
        ShowError("Google login error: " + message, _ => LoginWithGoogle());
        Log("Error loggin in with google: " + message);
    }

    private void BackendLoginWithGoogle(string serverAuthCode)
    {
        if (!TryBackend(out var backend))
        {
            return;
        }

        backend.LoginWithGoogle(serverAuthCode, createAccount: true, result =>
        {
            TakeIdentity(result);
            CompleteOrAskForName(result);
            IsAdmin = result.ReadOnlyData?.ContainsKey("isAdmin") == true;
            Settings.SetString(GoogleLoginKey, "true");
        }, error =>
        {
            Log("Error code:" + error.Message);
            ShowSignupScreen?.Raise();
            HideLoading?.Raise();

            // A code the backend refused as used up or expired can never succeed again: the retry asks the
            // sign-in service for a new one instead of sending the dead one forever.
            ShowError(error.Message, error.Code == InvalidAuthCode ? _ => LoginWithGoogle() : _ => BackendLoginWithGoogle(serverAuthCode));
        });
    }
}
