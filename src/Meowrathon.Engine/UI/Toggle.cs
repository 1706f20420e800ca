using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>An on/off switch. Changing its value, by a click or from code, calls <see cref="OnValueChanged"/> when the value differs.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>Listeners called with the new value whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>A graphic shown only while the toggle is on (a check mark).</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>Sprite of the target image while off (sprite-frame toggles).</summary>
    public Sprite? OffSprite { get; set; }

    /// <summary>Sprite of the target image while on.</summary>
    public Sprite? OnSprite { get; set; }

    /// <summary>The value; setting a different value calls the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowValue();
    }

    internal override void Click(UiSystem ui)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    /// <inheritdoc />
    protected override void Awake() => ShowValue();

    private void ShowValue()
    {
        if (Checkmark != null)
        {
            Checkmark.Color = Checkmark.Color.WithAlpha(_isOn ? 1 : 0);
        }

        if ((TargetGraphic ?? GetComponent<Graphic>()) is Image image && (OnSprite != null || OffSprite != null))
        {
            image.Sprite = _isOn ? OnSprite : OffSprite;
        }
    }
}
