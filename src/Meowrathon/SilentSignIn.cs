using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon;

/// <summary>
/// Signs the profile in without asking, with a custom id kept in the profile's stored settings (made on
/// first use). A run that plays a match straight away needs a signed-in player for its bookings and its
/// identity; a failed sign-in is retried a few times, then offered again in the error dialog.
/// </summary>
internal sealed class SilentSignIn
{
    /// <summary>Stored-settings key of the profile's custom id.</summary>
    public const string CustomIdKey = "custom_id";

    /// <summary>Message of the dialog after the quiet retries failed.</summary>
    public const string FailedMessage = "Could not sign in to the game server. Please check your connection and try again.";

    private const int QuietRetries = 3;

    private readonly Runtime _runtime;
    private readonly Client _backend;
    private readonly Action<string> _signedIn;
    private int _attempts;

    private SilentSignIn(Runtime runtime, Client backend, Action<string> signedIn)
    {
        _runtime = runtime;
        _backend = backend;
        _signedIn = signedIn;
    }

    /// <summary>Starts signing in; <paramref name="signedIn"/> gets the player id on the main thread.</summary>
    public static void Begin(Runtime runtime, Client backend, Action<string> signedIn) => new SilentSignIn(runtime, backend, signedIn).Attempt();

    private string CustomId()
    {
        var settings = _runtime.StoredSettings;
        string id = settings.GetString(CustomIdKey);
        if (string.IsNullOrWhiteSpace(id))
        {
            id = GuidText.NewGuid();
            settings.SetString(CustomIdKey, id);
        }

        return id;
    }

    private void Attempt()
    {
        _attempts++;
        _backend.LoginWithCustomId(CustomId(), createAccount: true, login =>
        {
            _runtime.Log.Info($"Signed in as {login.PlayerId}");
            _runtime.Events.Write("signedIn", new { playerId = login.PlayerId, newlyCreated = login.NewlyCreated });
            _signedIn(login.PlayerId);
        }, Failed);
    }

    private void Failed(BackendError error)
    {
        _runtime.Log.Warning($"Sign-in failed ({error}); attempt {_attempts}");
        if (_attempts <= QuietRetries)
        {
            // A service that is still starting (or a second window racing the first) gets a moment.
            Task.Delay(TimeSpan.FromSeconds(_attempts)).ContinueWith(_ => _runtime.MainThread.Post(Attempt), TaskScheduler.Default);
            return;
        }

        _attempts = 0;
        var dialog = _runtime.Assets.GetOrCreate<GameEvent>(FrontendScreens.ErrorDialogChannel);
        dialog.sentString = EngineJson.ToJson(new ErrorManager.ErrorDialogData { description = FailedMessage });
        dialog.firstCallback = _ => Attempt();
        dialog.secondCallback = null;
        dialog.Raise();
    }
}
