namespace Meowrathon.Engine.UI;

/// <summary>
/// Makes a screen or dialog usable from the keyboard and a gamepad. Put one on the screen's or dialog's root:
/// <code>
/// var focus = dialogRoot.AddComponent&lt;FocusScope&gt;();
/// focus.FirstSelected = playButton;   // has the focus when the screen opens
/// focus.BackButton = closeButton;     // Escape / gamepad B presses it (or: focus.OnBack.AddListener(Close))
/// </code>
/// While the top-most visible scope (the dialog drawn over the screen), its controls take the focus: the arrows,
/// Tab / Shift+Tab, the D-pad and the left stick move it; Enter, Space and gamepad A press the focused button,
/// flip a toggle, open a list or start typing in a field; Escape and gamepad B are back. When a dialog closes,
/// the screen under it gets back the focus it had. Screens without a scope (the match) take no navigation keys,
/// so Space and the arrows stay the game's.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The control that has the focus when the scope opens (when unset: the first control in reading order).</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>A button that Escape or gamepad B presses (a "Close", "Cancel" or "Back" button), when interactable.</summary>
    public Button? BackButton { get; set; }

    /// <summary>Called on Escape or gamepad B, after <see cref="BackButton"/> is pressed.</summary>
    public UiEvent OnBack { get; } = new();

    /// <summary>The control that had the focus when the scope was last on top.</summary>
    public Selectable? LastSelected { get; internal set; }

    /// <summary>Place in drawing order at the last layout pass (later is on top).</summary>
    internal int LayoutOrder { get; set; }

    /// <summary>The layout pass that last saw the scope visible (shown and taking input).</summary>
    internal int VisiblePass { get; set; } = -1;

    /// <summary>Answers back: presses the back button, then calls the listeners.</summary>
    internal void Back()
    {
        if (BackButton is { } button && button.IsInteractable())
        {
            button.OnClick.Invoke();
        }

        OnBack.Invoke();
    }

    /// <inheritdoc />
    protected override void OnEnable() => UiSystem.Of(Runtime).Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => UiSystem.Find(SceneObject.Runtime)?.Unregister(this);
}
