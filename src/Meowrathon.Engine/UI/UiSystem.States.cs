namespace Meowrathon.Engine.UI;

/// <summary>Looks: each control's normal, hover, pressed or disabled state, and the caret of a field being edited.</summary>
public sealed partial class UiSystem
{
    private readonly List<Selectable> _selectableScratch = new();

    private void ApplyStates()
    {
        double time = _runtime.Time.UnscaledTime;
        // A state change may enable or disable selectables; walk a copy kept for the purpose.
        _selectableScratch.Clear();
        _selectableScratch.AddRange(_selectables);
        foreach (var s in _selectableScratch)
        {
            SelectionState state;
            if (!s.IsInteractable())
            {
                state = SelectionState.Disabled;
            }
            else if (_pressed == s || (s is OnScreenButton { IsHeld: true }))
            {
                state = SelectionState.Pressed;
            }
            else if (Hovered == s || (Selected == s && _activeScope != null))
            {
                state = SelectionState.Highlighted;
            }
            else
            {
                state = SelectionState.Normal;
            }

            s.ApplyState(state);
            if (s is InputField f)
            {
                f.UpdateCaret(time);
            }
        }
    }
}
