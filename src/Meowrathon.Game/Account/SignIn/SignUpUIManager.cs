using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Account.SignIn;

/// <summary>The sign-up screen, shown instead of the main menu while nobody is signed in; its buttons start the logins.</summary>
public sealed class SignUpUIManager : Component
{
    /// <summary>The full-screen loading channel (kept with the screen's set-up; this component does not raise it).</summary>
    public GameEvent? ShowLoading { get; set; }

    /// <summary>Canvas group of the main menu.</summary>
    public CanvasGroup? MainMenu { get; set; }

    /// <summary>Canvas group of the sign-up screen.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>True while the sign-up screen is shown.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <summary>Shows the sign-up screen in place of the main menu.</summary>
    public void ShowSignup()
    {
        Log("Show signup");
        MainMenu?.Hide();
        CanvasGroup?.Show();
        ScreenEvents.Opened(Runtime, ScreenEvents.SignUp);
    }

    /// <summary>Hides the sign-up screen and shows the main menu.</summary>
    public void HideSignup()
    {
        CanvasGroup?.Hide();
        MainMenu?.Show();
        ScreenEvents.Opened(Runtime, ScreenEvents.MainMenu);
    }
}
