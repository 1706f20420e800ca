using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>The look a control is in.</summary>
public enum SelectionState
{
#pragma warning disable CS1591 // Names say which look.
    Normal,
    Highlighted,
    Pressed,
    Disabled,
#pragma warning restore CS1591
}

/// <summary>How a control shows its state on its target graphic.</summary>
public enum SelectableTransition
{
    /// <summary>No change.</summary>
    None,

    /// <summary>Multiplies the graphic by a colour per state.</summary>
    ColorTint,

    /// <summary>Shows another sprite per state.</summary>
    SpriteSwap,
}

/// <summary>
/// Base of the UI controls: interactable flag, normal, hover, pressed and disabled looks on a target graphic,
/// and the pointer and keyboard hooks the UI system routes to the top-most control under the pointer.
/// </summary>
public abstract class Selectable : Component
{
    /// <summary>Whether the control can be used (its enclosing canvas groups must allow it too).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's look (its own graphic when not set).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>How the look changes.</summary>
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>Tint when hovered.</summary>
    public Color HighlightedColor { get; set; } = new(1.08f, 1.08f, 1.08f);

    /// <summary>Tint when pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint when not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Sprite when hovered (sprite swap).</summary>
    public Sprite? HighlightedSprite { get; set; }

    /// <summary>Sprite when pressed (sprite swap).</summary>
    public Sprite? PressedSprite { get; set; }

    /// <summary>Sprite when not interactable (sprite swap).</summary>
    public Sprite? DisabledSprite { get; set; }

    /// <summary>Whether the keyboard and gamepad focus can land on the control (touch-style controls cannot).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The current look.</summary>
    public SelectionState State { get; internal set; }

    /// <summary>The element's rectangle (needed to be hit).</summary>
    public RectTransform? Rect => GetComponent<RectTransform>();

    /// <summary>True when the control and all its enclosing groups let it be used.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && (Rect?.GroupsInteractable ?? true);

    /// <summary>Shows the look of <paramref name="state"/> on the target graphic.</summary>
    internal void ApplyState(SelectionState state)
    {
        State = state;
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g == null)
        {
            return;
        }

        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                g.StateTint = state switch
                {
                    SelectionState.Highlighted => HighlightedColor,
                    SelectionState.Pressed => PressedColor,
                    SelectionState.Disabled => DisabledColor,
                    _ => Color.White,
                };
                break;
            case SelectableTransition.SpriteSwap when g is Image image:
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => HighlightedSprite,
                    SelectionState.Pressed => PressedSprite ?? HighlightedSprite,
                    SelectionState.Disabled => DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>The pointer went down on the control.</summary>
    internal virtual void PointerDown(UiSystem ui)
    {
    }

    /// <summary>The pointer that went down on the control went up (anywhere).</summary>
    internal virtual void PointerUp(UiSystem ui)
    {
    }

    /// <summary>The pointer went down and up on the control.</summary>
    internal virtual void Click(UiSystem ui)
    {
    }

    /// <summary>Enter, Space or gamepad A while the control has the focus: what a click does, by default.</summary>
    internal virtual void Submit(UiSystem ui) => Click(ui);

    /// <summary>A key went down while the control has the keyboard.</summary>
    internal virtual void KeyDown(UiSystem ui, Key key)
    {
    }

    /// <summary>A character was typed while the control has the keyboard.</summary>
    internal virtual void Character(UiSystem ui, char c)
    {
    }

    /// <summary>The control lost the keyboard.</summary>
    internal virtual void LostFocus(UiSystem ui)
    {
    }

    /// <inheritdoc />
    protected override void OnEnable() => UiSystem.Of(Runtime).Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => UiSystem.Find(SceneObject.Runtime)?.Unregister(this);
}
