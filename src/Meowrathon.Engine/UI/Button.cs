namespace Meowrathon.Engine.UI;

/// <summary>A push button: a click (press and release on it) calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    /// <summary>Listeners called on every click while the button is interactable.</summary>
    public UiEvent OnClick { get; } = new();

    internal override void Click(UiSystem ui)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
