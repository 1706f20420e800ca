using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>
/// Places its active children one after another along an axis, with padding, spacing and alignment, and
/// optionally sizes them. Layout runs in every UI pass, and at once on <see cref="UiSystem.ForceLayout"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>Space inside the edges (left, top, right, bottom), in canvas units.</summary>
    public (float Left, float Top, float Right, float Bottom) Padding { get; set; }

    /// <summary>Space between children.</summary>
    public float Spacing { get; set; }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Sets the children's widths (to their preferred width, or the full width when expanding).</summary>
    public bool ChildControlWidth { get; set; } = true;

    /// <summary>Sets the children's heights.</summary>
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Children take the spare width.</summary>
    public bool ChildForceExpandWidth { get; set; }

    /// <summary>Children take the spare height.</summary>
    public bool ChildForceExpandHeight { get; set; }

    // Reused every pass so that laying out allocates nothing once the buffers have grown.
    private readonly List<(RectTransform Rt, LayoutElement? Element)> _arrangeKids = new();
    private readonly List<(RectTransform Rt, LayoutElement? Element)> _preferredKids = new();
    private Vector2[] _sizes = new Vector2[8];
    private float[] _flex = new float[8];

    /// <summary>True for a horizontal row, false for a vertical column.</summary>
    protected abstract bool IsHorizontal { get; }

    /// <summary>Size the group needs for its children.</summary>
    internal Vector2 Preferred(ITextMeasurer measurer, float spriteScale, Rect parentGuess)
    {
        float along = 0, across = 0;
        int n = 0;
        CollectChildren(_preferredKids);
        foreach (var (rt, _) in _preferredKids)
        {
            var size = ChildSize(rt, measurer, spriteScale, parentGuess);
            along += IsHorizontal ? size.X : size.Y;
            across = MathF.Max(across, IsHorizontal ? size.Y : size.X);
            n++;
        }

        along += Math.Max(0, n - 1) * Spacing;
        return IsHorizontal
            ? new Vector2(along + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom)
            : new Vector2(across + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom);
    }

    /// <summary>Sets the children's anchors, positions and sizes inside <paramref name="rect"/>.</summary>
    internal void Arrange(Rect rect, ITextMeasurer measurer, float spriteScale)
    {
        bool h = IsHorizontal;
        float innerW = rect.Width - Padding.Left - Padding.Right;
        float innerH = rect.Height - Padding.Top - Padding.Bottom;
        float available = h ? innerW : innerH;
        var kids = _arrangeKids;
        CollectChildren(kids);
        if (_sizes.Length < kids.Count)
        {
            _sizes = new Vector2[kids.Count * 2];
            _flex = new float[kids.Count * 2];
        }

        var sizes = _sizes;
        var flex = _flex;
        float total = 0, flexTotal = 0;
        bool controlAlong = h ? ChildControlWidth : ChildControlHeight;
        bool expandAlong = h ? ChildForceExpandWidth : ChildForceExpandHeight;
        for (int i = 0; i < kids.Count; i++)
        {
            sizes[i] = ChildSize(kids[i].Rt, measurer, spriteScale, rect);
            var le = kids[i].Element;
            flex[i] = controlAlong ? (le != null && (h ? le.FlexibleWidth : le.FlexibleHeight) > 0 ? (h ? le.FlexibleWidth : le.FlexibleHeight) : expandAlong ? 1 : 0) : 0;
            total += h ? sizes[i].X : sizes[i].Y;
            flexTotal += flex[i];
        }

        total += Math.Max(0, kids.Count - 1) * Spacing;
        float spare = available - total;
        float offset = 0;
        if (spare > 0 && flexTotal > 0)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                float extra = spare * flex[i] / flexTotal;
                sizes[i] = h ? sizes[i] with { X = sizes[i].X + extra } : sizes[i] with { Y = sizes[i].Y + extra };
            }
        }
        else if (spare > 0)
        {
            offset = spare * (h ? ChildAlignment.Horizontal() : ChildAlignment.FromTop());
        }

        float cursor = offset;
        for (int i = 0; i < kids.Count; i++)
        {
            var rt = kids[i].Rt;
            var size = sizes[i];
            bool controlAcross = h ? ChildControlHeight : ChildControlWidth;
            bool expandAcross = h ? ChildForceExpandHeight : ChildForceExpandWidth;
            float across = h ? innerH : innerW;
            float childAcross = h ? size.Y : size.X;
            if (controlAcross)
            {
                childAcross = expandAcross ? across : MathF.Min(childAcross, across);
            }

            size = h ? new Vector2(size.X, childAcross) : new Vector2(childAcross, size.Y);
            float acrossOffset = (across - childAcross) * (h ? ChildAlignment.FromTop() : ChildAlignment.Horizontal());
            float left = Padding.Left + (h ? cursor : acrossOffset);
            float top = Padding.Top + (h ? acrossOffset : cursor);
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = size;
            rt.AnchoredPosition = new Vector2(left + (rt.Pivot.X * size.X), -(top + ((1 - rt.Pivot.Y) * size.Y)));
            cursor += (h ? size.X : size.Y) + Spacing;
        }
    }

    private Vector2 ChildSize(RectTransform rt, ITextMeasurer measurer, float spriteScale, Rect parent)
    {
        var current = rt.ComputeSize(parent);
        var preferred = UiLayout.PreferredSize(rt.SceneObject, measurer, spriteScale, parent);
        float w = ChildControlWidth ? preferred.X : current.X;
        float hh = ChildControlHeight ? preferred.Y : current.Y;
        return new Vector2(w, hh);
    }

    private void CollectChildren(List<(RectTransform Rt, LayoutElement? Element)> into)
    {
        into.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            var le = child.GetComponent<LayoutElement>();
            if (le is { IgnoreLayout: true })
            {
                continue;
            }

            into.Add((rt, le));
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <inheritdoc />
    protected override bool IsHorizontal => true;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <inheritdoc />
    protected override bool IsHorizontal => false;
}
