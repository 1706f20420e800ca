using Meowrathon.Engine.Input;

namespace Meowrathon.Engine.UI;

/// <summary>
/// A one-line text entry: click to focus, type, Backspace and Delete, arrows, Home and End move the caret,
/// Enter submits. <see cref="CharacterLimit"/> caps the length of typed and code-set text alike.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = string.Empty;
    private int _caret;

    /// <summary>Called with the text after every change.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when editing ends (focus lost or submitted).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter is pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field holds (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows asterisks instead of the characters.</summary>
    public bool IsPassword { get; set; }

    /// <summary>Keeps the keyboard after Enter (so a rejected entry can be mended at once).</summary>
    public bool KeepFocusOnSubmit { get; set; }

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Index of the caret in the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The text; a longer text than the limit is cut to it, and a change calls <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Sets the text without calling the listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, notify: false);

    /// <summary>Gives the field the keyboard, as a click on it does.</summary>
    public void Focus()
    {
        if (SceneObject.Runtime is { } rt)
        {
            UiSystem.Of(rt).SetFocus(this);
        }
    }

    internal void BeginEdit()
    {
        IsFocused = true;
        _caret = _text.Length;
        Refresh();
    }

    internal override void PointerDown(UiSystem ui)
    {
        if (IsInteractable())
        {
            ui.SetFocus(this);
        }
    }

    internal override void Submit(UiSystem ui)
    {
        if (IsInteractable())
        {
            ui.SetFocus(this);
        }
    }

    internal override void Character(UiSystem ui, char c)
    {
        if (char.IsControl(c) || !IsInteractable())
        {
            return;
        }

        if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
        {
            return;
        }

        int at = _caret;
        SetText(_text.Insert(at, c.ToString()), notify: true);
        _caret = Math.Min(at + 1, _text.Length);
        Refresh();
    }

    internal override void KeyDown(UiSystem ui, Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                int at = _caret;
                SetText(_text.Remove(at - 1, 1), notify: true);
                _caret = at - 1;
                break;
            case Key.Delete when _caret < _text.Length:
                int keep = _caret;
                SetText(_text.Remove(keep, 1), notify: true);
                _caret = keep;
                break;
            case Key.Left:
                _caret = Math.Max(0, _caret - 1);
                break;
            case Key.Right:
                _caret = Math.Min(_text.Length, _caret + 1);
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            case Key.Enter:
                OnSubmit.Invoke(_text);
                if (!KeepFocusOnSubmit && ui.Focused == this)
                {
                    ui.SetFocus(null);
                }

                break;
            case Key.Escape:
                ui.SetFocus(null);
                break;
        }

        Refresh();
    }

    internal override void LostFocus(UiSystem ui)
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Blinks the caret while focused.</summary>
    internal void UpdateCaret(double time)
    {
        if (TextComponent != null)
        {
            TextComponent.CaretIndex = IsFocused && (time % 1.0) < 0.55 ? _caret : -1;
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Refresh();

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = _text;
            TextComponent.DisplayOverride = IsPassword ? new string('*', _text.Length) : null;
            if (!IsFocused)
            {
                TextComponent.CaretIndex = -1;
            }
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
