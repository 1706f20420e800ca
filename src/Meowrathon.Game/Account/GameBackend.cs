using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Account;

/// <summary>
/// Where the game's components find the backend service: the program installs one <see cref="Client"/>
/// (answers delivered on the main thread) and one <see cref="PlatformServicesClient"/> in the runtime's modules.
/// </summary>
public static class GameBackend
{
    /// <summary>The backend client of <paramref name="runtime"/>, or null when the program installed none.</summary>
    public static Client? Of(Runtime runtime) => runtime.Modules.Find<Client>();

    /// <summary>The platform stand-ins' client (sign-in provider, platform store), or null.</summary>
    public static PlatformServicesClient? PlatformOf(Runtime runtime) => runtime.Modules.Find<PlatformServicesClient>();

    /// <summary>True when a player is signed in to the backend (calls other than logins may be made).</summary>
    public static bool IsLoggedIn(Runtime runtime) => Of(runtime)?.IsLoggedIn == true;

    /// <summary>Installs the clients the program composed; either may be left out.</summary>
    public static void Install(Runtime runtime, Client? backend, PlatformServicesClient? platform)
    {
        if (backend != null)
        {
            runtime.Modules.Set(backend);
        }

        if (platform != null)
        {
            runtime.Modules.Set(platform);
        }
    }
}
