using System.Numerics;

namespace Meowrathon.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> (which clips it) by the wheel or by
/// dragging. <see cref="VerticalNormalizedPosition"/> is 1 at the top of the content and 0 at its bottom.
/// </summary>
public sealed class ScrollRect : Component
{
    private RectTransform? _content;
    private float _vertical = 1;
    private float _overflow;

    /// <summary>Called with the normalised position (x, y) whenever it changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The moving content; anchored to the top of the viewport.</summary>
    public RectTransform? Content
    {
        get => _content;
        set
        {
            if (_content != null && _content.ScrollOwner == this)
            {
                _content.ScrollOwner = null;
            }

            _content = value;
            if (value != null)
            {
                value.ScrollOwner = this;
                value.AnchorMin = new Vector2(0, 1);
                value.AnchorMax = new Vector2(1, 1);
                value.Pivot = new Vector2(0.5f, 1);
            }
        }
    }

    /// <summary>The visible window onto the content (carries a <see cref="RectMask"/>).</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether the content scrolls vertically.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30;

    /// <summary>How far the content reaches beyond the viewport, in canvas units, as of the last layout.</summary>
    public float Overflow => _overflow;

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => _vertical;
        set
        {
            float v = Math.Clamp(value, 0, 1);
            if (v == _vertical)
            {
                return;
            }

            _vertical = v;
            OnValueChanged.Invoke(new Vector2(0, v));
        }
    }

    /// <summary>Scrolls by wheel notches (positive: towards the top).</summary>
    internal void Wheel(float notches)
    {
        if (Vertical && _overflow > 0)
        {
            VerticalNormalizedPosition += notches * ScrollSensitivity / _overflow;
        }
    }

    /// <summary>Moves the content with a drag of <paramref name="screenDelta"/> pixels at <paramref name="scale"/> pixels per unit.</summary>
    internal void Drag(Vector2 screenDelta, float scale)
    {
        if (Vertical && _overflow > 0 && scale > 0)
        {
            // Dragging down (positive screen y) pulls the content down, showing what is above.
            VerticalNormalizedPosition += screenDelta.Y / scale / _overflow;
        }
    }

    /// <summary>Scrolls the least that shows all of <paramref name="element"/> (one of the content's) in the viewport, as last laid out.</summary>
    internal void ScrollIntoView(RectTransform element)
    {
        var viewport = (Viewport ?? GetComponent<RectTransform>())?.ScreenRect;
        float scale = element.Canvas?.Scale ?? 1;
        if (!Vertical || _overflow <= 0 || viewport is not { } v || scale <= 0)
        {
            return;
        }

        var r = element.ScreenRect;
        float below = r.YMax - v.YMax, above = v.Y - r.Y;
        if (below > 0)
        {
            VerticalNormalizedPosition -= below / scale / _overflow;
        }
        else if (above > 0)
        {
            VerticalNormalizedPosition += above / scale / _overflow;
        }
    }

    /// <summary>Places the content for the current position inside the viewport's rectangle.</summary>
    internal void PositionContent(RectTransform content, Rect viewport)
    {
        float contentHeight = content.ComputeSize(viewport).Y;
        _overflow = MathF.Max(0, contentHeight - viewport.Height);
        var p = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(p.X, Vertical ? _overflow * (1 - _vertical) : p.Y);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_content != null)
        {
            _content.ScrollOwner = this;
        }
    }
}
