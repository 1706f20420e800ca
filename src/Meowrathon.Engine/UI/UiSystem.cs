using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>
/// The UI of one runtime: lays out every canvas, routes the frame's pointer and keyboard events to the top-most
/// element that takes input, keeps the controls' looks, and draws the canvases over the world. It runs at the
/// input stage of every frame (before physics and updates), so clicks reach listeners before <c>Update</c>.
/// Its concerns live in partial files: hit testing, event routing, looks and drawing; layout is
/// <see cref="UiLayoutPass"/>.
/// </summary>
public sealed partial class UiSystem : IFrameService
{
    /// <summary>Pixels the pointer must travel while held before a press becomes a scroll drag.</summary>
    public const float DragThreshold = 6;

    private readonly Runtime _runtime;
    private readonly Graphics _graphics;
    private readonly UiLayoutPass _layout;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private IUiPopup? _popup;

    private UiSystem(Runtime runtime, InputSystem input, Graphics graphics)
    {
        _runtime = runtime;
        Input = input;
        _graphics = graphics;
        _layout = new UiLayoutPass(graphics);
    }

    /// <summary>The input whose events are routed.</summary>
    public InputSystem Input { get; }

    /// <summary>The control that has the keyboard (an input field), or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The control under the pointer.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>True while a drop-down list is open.</summary>
    public bool IsPopupOpen => _popup != null;

    private List<UiNode> Nodes => _layout.Nodes;

    /// <summary>The UI of <paramref name="runtime"/>, created (with its input) on first use.</summary>
    public static UiSystem Of(Runtime runtime) => runtime.Modules.Ui;

    /// <summary>The UI of <paramref name="runtime"/> if it has one.</summary>
    public static UiSystem? Find(Runtime? runtime) => runtime?.Modules.UiIfMade;

    /// <summary>Makes the UI of <paramref name="runtime"/> and adds it as a frame service; the runtime's modules call it once.</summary>
    internal static UiSystem Create(Runtime runtime, InputSystem input, Graphics graphics)
    {
        var ui = new UiSystem(runtime, input, graphics);
        runtime.AddService(ui);
        return ui;
    }

    /// <inheritdoc />
    public void EarlyUpdate()
    {
        ForceLayout();
        UpdateScope();
        Route();
        NavigateHeld();
        ApplyStates();
    }

    /// <inheritdoc />
    public void LateFrame()
    {
    }

    /// <summary>Lays out every canvas now, so that sizes and screen rectangles are current.</summary>
    public void ForceLayout() => _layout.Run(_canvases);

    /// <summary>Gives the keyboard to <paramref name="control"/> (null: to nobody); the previous holder ends its edit.</summary>
    public void SetFocus(Selectable? control)
    {
        if (Focused == control)
        {
            return;
        }

        var old = Focused;
        Focused = control;
        old?.LostFocus(this);
        if (control is InputField field)
        {
            field.BeginEdit();
        }

        if (control != null && control.Navigable)
        {
            SetSelected(control);
        }
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s))
        {
            _selectables.Add(s);
        }
    }

    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        if (Focused == s)
        {
            SetFocus(null);
        }

        if (_pressed == s)
        {
            _pressed = null;
        }

        if (Hovered == s)
        {
            Hovered = null;
        }

        if (Selected == s)
        {
            Selected = null;
        }
    }

    internal void OpenPopup(IUiPopup popup)
    {
        if (_popup != null && _popup != popup)
        {
            ClosePopup(_popup);
        }

        _popup = popup;
    }

    internal void ClosePopup(IUiPopup popup)
    {
        if (_popup == popup)
        {
            _popup = null;
            popup.Closed();
        }
    }
}
