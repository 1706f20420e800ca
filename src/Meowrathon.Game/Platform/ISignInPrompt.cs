namespace Meowrathon.Game.Platform;

/// <summary>Asks the player which account to sign in with (the sign-in service's own dialog).</summary>
public interface ISignInPrompt
{
    /// <summary>Shows the prompt; exactly one of the two callbacks runs when the player answers.</summary>
    void Ask(Action<string> onAccount, Action onCancel);
}
