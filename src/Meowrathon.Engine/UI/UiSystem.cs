using System.Numerics;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>
/// The UI of one runtime: lays out every canvas, routes the frame's pointer and keyboard events to the top-most
/// element that takes input, keeps the controls' looks, and draws the canvases over the world. It runs at the
/// input stage of every frame (before physics and updates), so clicks reach listeners before <c>Update</c>.
/// </summary>
public sealed class UiSystem : IFrameService
{
    /// <summary>Pixels the pointer must travel while held before a press becomes a scroll drag.</summary>
    public const float DragThreshold = 6;

    private readonly Runtime _runtime;
    private readonly Graphics _graphics;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Selectable> _selectableScratch = new();
    private readonly List<Node> _nodes = new();
    private Canvas[] _sortedCanvases = new Canvas[4];
    private IUiPopup? _popup;
    private Selectable? _pressed;
    private ScrollRect? _pressScroll;
    private float _pressScale = 1;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _dragging;

    private UiSystem(Runtime runtime, InputSystem input, Graphics graphics)
    {
        _runtime = runtime;
        Input = input;
        _graphics = graphics;
    }

    /// <summary>The input whose events are routed.</summary>
    public InputSystem Input { get; }

    /// <summary>The control that has the keyboard (an input field), or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The control under the pointer.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>True while a drop-down list is open.</summary>
    public bool IsPopupOpen => _popup != null;

    /// <summary>The UI of <paramref name="runtime"/>, created (with its input) on first use.</summary>
    public static UiSystem Of(Runtime runtime)
    {
        var ui = runtime.Modules.Find<UiSystem>();
        if (ui == null)
        {
            var input = InputSystem.Of(runtime);
            ui = new UiSystem(runtime, input, Graphics.Of(runtime));
            runtime.Modules.Set(ui);
            runtime.AddService(ui);
        }

        return ui;
    }

    /// <summary>The UI of <paramref name="runtime"/> if it has one.</summary>
    public static UiSystem? Find(Runtime? runtime) => runtime?.Modules.Find<UiSystem>();

    /// <inheritdoc />
    public void EarlyUpdate()
    {
        ForceLayout();
        Route();
        ApplyStates();
    }

    /// <inheritdoc />
    public void LateFrame()
    {
    }

    /// <summary>Lays out every canvas now, so that sizes and screen rectangles are current.</summary>
    public void ForceLayout()
    {
        _nodes.Clear();
        int w = Math.Max(1, _graphics.ScreenWidth), h = Math.Max(1, _graphics.ScreenHeight);
        int n = SortCanvases();
        for (int i = 0; i < n; i++)
        {
            var canvas = _sortedCanvases[i];
            _sortedCanvases[i] = null!;
            if (!canvas.IsActiveAndEnabled || canvas.SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null)
            {
                continue;
            }

            float scale = canvas.ComputeScale(w, h);
            canvas.Scale = scale;
            var ctx = new LayoutContext(canvas, scale, h, new RectInt(0, 0, w, h), 1, true, true);
            LayoutObject(canvas.SceneObject, new Rect(0, 0, w / scale, h / scale), ctx, isRoot: true);
        }
    }

    /// <summary>The top-most graphic at a screen point that takes input, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint) => HitNode(screenPoint) is int i ? _nodes[i].Graphic : null;

    /// <summary>The control a click at a screen point would reach (it may be non-interactable), or null.</summary>
    public Selectable? SelectableAt(Vector2 screenPoint) => HitTest(screenPoint) is { } g ? OwnerOf(g) : null;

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

    /// <summary>Lays out (headless too) and draws the canvases and any open list.</summary>
    internal void Render(IDrawBackend? b)
    {
        ForceLayout();
        ApplyStates();
        if (b == null)
        {
            return;
        }

        var measurer = _graphics.TextMeasurer;
        double time = _runtime.Time.UnscaledTime;
        var screenClip = new RectInt(0, 0, _graphics.ScreenWidth, _graphics.ScreenHeight);
        foreach (var node in _nodes)
        {
            if (node.Alpha <= 0 || !node.Graphic.IsActiveAndEnabled)
            {
                continue;
            }

            bool clipped = node.Clip != screenClip;
            if (clipped)
            {
                b.PushClip(node.Clip);
            }

            try
            {
                node.Graphic.Draw(new UiDrawContext(b, node.Rect, node.Alpha, node.Scale, node.SpriteScale, measurer, time));
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
            }

            if (clipped)
            {
                b.PopClip();
            }
        }

        _popup?.Draw(b, measurer);
    }

    private int SortCanvases()
    {
        if (_sortedCanvases.Length < _canvases.Count)
        {
            _sortedCanvases = new Canvas[_canvases.Count * 2];
        }

        int n = 0;
        foreach (var c in _canvases)
        {
            int j = n++;
            while (j > 0 && _sortedCanvases[j - 1].SortOrder > c.SortOrder)
            {
                _sortedCanvases[j] = _sortedCanvases[j - 1];
                j--;
            }

            _sortedCanvases[j] = c;
        }

        return n;
    }

    private void LayoutObject(SceneObject obj, Rect parentRect, LayoutContext ctx, bool isRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var measurer = _graphics.TextMeasurer;
        float spriteScale = ctx.Canvas.SpritePixelScale;
        var rt = obj.GetComponent<RectTransform>();
        Rect rect;
        if (isRoot || rt == null)
        {
            rect = parentRect;
        }
        else
        {
            if (obj.GetComponent<ContentSizeFitter>() is { } fitter)
            {
                Fit(rt, fitter, parentRect, measurer, spriteScale);
            }

            if (rt.ScrollOwner is { } scroll && scroll.IsActiveAndEnabled)
            {
                scroll.PositionContent(rt, parentRect);
            }

            rect = rt.ComputeRect(parentRect);
        }

        var pixel = new Rect(rect.X * ctx.Scale, ctx.ScreenHeight - (rect.YMax * ctx.Scale), rect.Width * ctx.Scale, rect.Height * ctx.Scale);
        if (obj.GetComponent<CanvasGroup>() is { } group && group.Enabled)
        {
            ctx = group.IgnoreParentGroups
                ? ctx with { Alpha = group.Alpha, Blocks = group.BlocksRaycasts, Interactable = group.Interactable }
                : ctx with { Alpha = ctx.Alpha * group.Alpha, Blocks = ctx.Blocks && group.BlocksRaycasts, Interactable = ctx.Interactable && group.Interactable };
        }

        if (rt != null)
        {
            rt.CanvasRect = rect;
            rt.ScreenRect = pixel;
            rt.Canvas = ctx.Canvas;
            rt.GroupsInteractable = ctx.Interactable;
        }

        foreach (var c in obj.Components)
        {
            if (c is Graphic g && g.Enabled)
            {
                _nodes.Add(new Node(g, pixel, ctx.Clip, ctx.Alpha, ctx.Blocks, ctx.Scale, spriteScale));
            }
        }

        if (obj.GetComponent<RectMask>() is { Enabled: true })
        {
            ctx = ctx with { Clip = Intersect(ctx.Clip, pixel) };
        }

        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } layout)
        {
            layout.Arrange(rect, measurer, spriteScale);
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            LayoutObject(t.GetChild(i).SceneObject, rect, ctx, isRoot: false);
        }
    }

    private static void Fit(RectTransform rt, ContentSizeFitter fitter, Rect parent, ITextMeasurer measurer, float spriteScale)
    {
        var preferred = UiLayout.PreferredSize(rt.SceneObject, measurer, spriteScale, parent);
        var d = rt.SizeDelta;
        if (fitter.HorizontalFit == FitMode.PreferredSize)
        {
            d.X = preferred.X - ((rt.AnchorMax.X - rt.AnchorMin.X) * parent.Width);
        }

        if (fitter.VerticalFit == FitMode.PreferredSize)
        {
            d.Y = preferred.Y - ((rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Height);
        }

        rt.SizeDelta = d;
    }

    private static RectInt Intersect(RectInt clip, Rect r)
    {
        int x0 = Math.Max(clip.X, (int)MathF.Floor(r.X)), y0 = Math.Max(clip.Y, (int)MathF.Floor(r.Y));
        int x1 = Math.Min(clip.X + clip.Width, (int)MathF.Ceiling(r.XMax)), y1 = Math.Min(clip.Y + clip.Height, (int)MathF.Ceiling(r.YMax));
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private int? HitNode(Vector2 p)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Blocks || !n.Graphic.RaycastTarget || !n.Graphic.IsActiveAndEnabled)
            {
                continue;
            }

            var c = n.Clip;
            if (n.Rect.Contains(p) && p.X >= c.X && p.X < c.X + c.Width && p.Y >= c.Y && p.Y < c.Y + c.Height)
            {
                return i;
            }
        }

        return null;
    }

    private static Selectable? OwnerOf(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is Selectable s && s.Enabled)
                {
                    return s;
                }
            }
        }

        return null;
    }

    private void Route()
    {
        foreach (var e in Input.Events)
        {
            try
            {
                RouteOne(e);
            }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex);
            }
        }

        Hovered = SelectableAt(Input.PointerPosition);
    }

    private void RouteOne(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerMove(e.Position);
                break;
            case InputEventKind.PointerDown when e.Button == 0:
                PointerDown(e.Position);
                break;
            case InputEventKind.PointerUp when e.Button == 0:
                PointerUp(e.Position);
                break;
            case InputEventKind.Scroll:
                if (_popup != null)
                {
                    _popup.Wheel(e.Scroll);
                }
                else if (HitTest(e.Position) is { } g)
                {
                    g.GetComponentInParent<ScrollRect>()?.Wheel(e.Scroll);
                }

                break;
            case InputEventKind.KeyDown:
                if (_popup != null)
                {
                    _popup.Key(e.Key);
                }
                else
                {
                    Focused?.KeyDown(this, e.Key);
                }

                break;
            case InputEventKind.Character:
                Focused?.Character(this, e.Character);
                break;
        }
    }

    private void PointerMove(Vector2 p)
    {
        _popup?.PointerMove(p);
        if (_pressScroll != null && Input.IsPointerDown())
        {
            if (!_dragging && Vector2.Distance(p, _pressPosition) > DragThreshold)
            {
                _dragging = true;
                if (_pressed is not null and not OnScreenButton)
                {
                    // A press that turns into a drag of the list is not a click.
                    var s = _pressed;
                    _pressed = null;
                    s.PointerUp(this);
                }
            }

            if (_dragging)
            {
                _pressScroll.Drag(p - _lastPosition, _pressScale);
            }
        }

        _lastPosition = p;
    }

    private void PointerDown(Vector2 p)
    {
        _pressPosition = _lastPosition = p;
        _dragging = false;
        if (_popup != null)
        {
            var popup = _popup;
            if (popup.Contains(p))
            {
                popup.Click(p);
            }
            else
            {
                // A click beside an open list closes it and goes no further.
                ClosePopup(popup);
            }

            return;
        }

        int? hit = HitNode(p);
        var graphic = hit is int i ? _nodes[i].Graphic : null;
        _pressScale = hit is int j ? _nodes[j].Scale : 1;
        _pressScroll = graphic?.GetComponentInParent<ScrollRect>();
        var target = graphic != null ? OwnerOf(graphic) : null;
        if (Focused != null && Focused != target)
        {
            SetFocus(null);
        }

        if (target != null && target.IsInteractable())
        {
            _pressed = target;
            target.PointerDown(this);
        }
    }

    private void PointerUp(Vector2 p)
    {
        var pressed = _pressed;
        _pressed = null;
        _pressScroll = null;
        bool dragged = _dragging;
        _dragging = false;
        if (pressed == null)
        {
            return;
        }

        pressed.PointerUp(this);
        if (!dragged && SelectableAt(p) == pressed)
        {
            pressed.Click(this);
        }
    }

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
            else if (Hovered == s)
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

    private readonly record struct Node(Graphic Graphic, Rect Rect, RectInt Clip, float Alpha, bool Blocks, float Scale, float SpriteScale);

    private readonly record struct LayoutContext(Canvas Canvas, float Scale, int ScreenHeight, RectInt Clip, float Alpha, bool Blocks, bool Interactable);
}
