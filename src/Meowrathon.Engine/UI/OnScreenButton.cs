using Meowrathon.Engine.Input;

namespace Meowrathon.Engine.UI;

/// <summary>
/// A touch-style control (left, right, jump, use): holding it holds its named game action, as the matching key would.
/// </summary>
public sealed class OnScreenButton : Selectable
{
    private bool _held;

    /// <summary>A touch-style control: the keyboard and gamepad focus passes it by.</summary>
    public OnScreenButton() => Navigable = false;

    /// <summary>The action held while the control is pressed ("Left", "Right", "Jump", "Use").</summary>
    public string Action { get; set; } = InputActions.Jump;

    /// <summary>Called when the control is pressed.</summary>
    public UiEvent OnPressed { get; } = new();

    /// <summary>True while the pointer holds the control.</summary>
    public bool IsHeld => _held;

    internal override void PointerDown(UiSystem ui)
    {
        if (!IsInteractable() || _held)
        {
            return;
        }

        _held = true;
        ui.Input.Actions.SetControl(Action, true);
        OnPressed.Invoke();
    }

    internal override void PointerUp(UiSystem ui) => Release(ui);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (SceneObject.Runtime is { } rt && UiSystem.Find(rt) is { } ui)
        {
            Release(ui);
        }

        base.OnDisable();
    }

    private void Release(UiSystem ui)
    {
        if (_held)
        {
            _held = false;
            ui.Input.Actions.SetControl(Action, false);
        }
    }
}
