using Meowrathon.Engine;

namespace Meowrathon.Game.Account.SignIn;

/// <summary>
/// Runs the sign-in's first decision once the main menu scene is live: the sign-in component does not start
/// itself, so the scene that finds nobody signed in asks it to.
/// </summary>
public sealed class StartUpLogin : Component
{
    /// <summary>The sign-in component.</summary>
    public AuthenticationManager? Authentication { get; set; }

    /// <inheritdoc />
    protected override void Start()
    {
        var auth = Authentication is { IsDestroyed: false } own ? own : AuthenticationManager.Instance;
        if (auth != null && !GameBackend.IsLoggedIn(Runtime))
        {
            auth.InitLoginProviders();
            auth.CheckLoginType();
        }

        Destroy(SceneObject);
    }
}
