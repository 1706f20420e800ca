/*
 * Builds a modal sign-in dialog entirely in code and keeps it on the GameServices object, so later
 * calls hand back the same instance. Of looks at that stored dialog first; only when there is
 * none, or it has been destroyed, does it lay out the canvas, labels, account field and buttons.
 * It then passes them to a SignInDialog component, marks the root to survive scene changes and
 * stores the result.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.MainMenu;

/// <summary>The games sign-in service's own dialog, built on first use and kept for the whole run.</summary>
public static class SignInDialogScreen
{
    /// <summary>Drawing order: over the loading overlays (a login shows one first), under the error dialog.</summary>
    public const int SortOrder = 250;

    /// <summary>The dialog of <paramref name="game"/>, built and made live the first time.</summary>
    public static SignInDialog Of(GameServices game)
    {
        // The pattern fails for null and for a destroyed dialog alike, so both fall through to a
        // new build that replaces the stored reference.
        if (game.SignInDialog is { IsDestroyed: false } existing)
        {
            return existing;
        }

        var runtime = game.Runtime;
        var ui = new UiKit(runtime);
        var root = UiKit.Canvas("SignInDialog", SortOrder);
        var group = UiKit.Modal(root, "Dialog", shown: false, dim: 0.35f);
        var panel = ui.Panel(group.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 190)).SceneObject;
        UiKit.InkLabel(panel, "Title", "Sign in with Google", 20, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(270, 26));
        UiKit.InkLabel(panel, "Text", "Choose an account to continue to Meowrathon.", 10, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(270, 16));
        var field = ui.Field(panel, "AccountField", "Account name or e-mail", new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(240, 32));
        field.CharacterLimit = 100;
        var error = UiKit.Label(panel, "Error", string.Empty, 10, new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(270, 16));
        error.Color = UiKit.ErrorInk;
        // Offsets of 66 to either side of the centre put the two 120-wide buttons 132 apart, which
        // leaves a gap of 12.
        var signIn = ui.Button(panel, "SignInButton", "Sign in", new Vector2(0.5f, 0), new Vector2(66, 30), new Vector2(120, 30));
        var cancel = ui.Button(panel, "CancelButton", "Cancel", new Vector2(0.5f, 0), new Vector2(-66, 30), new Vector2(120, 30));

        UiKit.Focus(group.SceneObject, field, cancel);
        var dialog = root.AddComponent<SignInDialog>();
        dialog.CanvasGroup = group;
        dialog.AccountField = field;
        dialog.SignInButton = signIn;
        dialog.CancelButton = cancel;
        dialog.ErrorText = error;
        // The reference stored on the game outlives the menu scene, so its object has to as well.
        root.DontDestroyOnLoad();
        runtime.Add(root);
        game.SignInDialog = dialog;
        return dialog;
    }
}
