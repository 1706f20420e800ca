/*
 * Turns the canvases' object trees into rectangles and one flat, back-to-front list of graphics.
 * Run orders the canvases, then LayoutObject walks each root's tree depth first, settling an
 * object's rectangle before its children are placed against it. What descendants inherit (scale,
 * clip, opacity, group flags) travels down in a LayoutContext, while results are written back onto
 * each RectTransform and FocusScope. The node list and sort buffer are reused, so the contents of
 * Nodes last only until the next Run.
 */
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>
/// Lays out every root canvas (in sort order) and lists the graphics it placed in drawing order, for hit testing
/// and drawing. Sizes, fitters, scroll contents and layout groups are applied on the way down the hierarchy.
/// </summary>
internal sealed class UiLayoutPass
{
    private readonly Graphics _graphics;
    // Room for a busy screen from the start: the match's HUD shows more pictures as effects come and go.
    private readonly List<UiNode> _nodes = new(128);
    /// <summary>
    /// Scratch space for Sort; only the first n entries it reports are meaningful.
    /// </summary>
    private Canvas[] _sorted = new Canvas[4];
    /// <summary>
    /// Runs on across all canvases of one pass, so focus scopes on different canvases can be
    /// compared.
    /// </summary>
    private int _order;

    public UiLayoutPass(Graphics graphics) => _graphics = graphics;

    /// <summary>The graphics of the last pass, back to front.</summary>
    public List<UiNode> Nodes => _nodes;

    /// <summary>Counts the passes (focus scopes note the last one that saw them visible).</summary>
    public int Pass { get; private set; }

    /// <summary>Lays out <paramref name="canvases"/> on the current screen.</summary>
    public void Run(List<Canvas> canvases)
    {
        _nodes.Clear();
        Pass++;
        _order = 0;
        // At least 1 each way, so a zero-sized screen still yields a non-empty root rectangle.
        int w = Math.Max(1, _graphics.ScreenWidth), h = Math.Max(1, _graphics.ScreenHeight);
        int n = Sort(canvases);
        for (int i = 0; i < n; i++)
        {
            var canvas = _sorted[i];
            // Cleared before the skip below, so the buffer keeps no reference to any canvas after
            // the pass.
            _sorted[i] = null!;
            // The search starts at the parent so that a canvas does not find itself. A nested
            // canvas is skipped here because its root's walk reaches it, using the root's scale.
            if (!canvas.IsActiveAndEnabled || canvas.SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null)
            {
                continue;
            }

            float scale = canvas.ComputeScale(w, h);
            canvas.Scale = scale;
            var ctx = new LayoutContext(canvas, scale, h, new RectInt(0, 0, w, h), 1, true, true);
            // The root rectangle is in canvas units: a 1920x1080 screen at scale 2 gives 960x540.
            LayoutObject(canvas.SceneObject, new Rect(0, 0, w / scale, h / scale), ctx, isRoot: true);
        }
    }

    /// <summary>
    /// Insertion sort into the buffer, returning the count. The strict comparison keeps canvases of
    /// equal order in list order: orders 5, 0, 5 become 0, first 5, second 5.
    /// </summary>
    private int Sort(List<Canvas> canvases)
    {
        if (_sorted.Length < canvases.Count)
        {
            _sorted = new Canvas[canvases.Count * 2];
        }

        int n = 0;
        foreach (var c in canvases)
        {
            int j = n++;
            while (j > 0 && _sorted[j - 1].SortOrder > c.SortOrder)
            {
                _sorted[j] = _sorted[j - 1];
                j--;
            }

            _sorted[j] = c;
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
        var (rt, fitter, group, mask, layout) = LayoutParts.Of(obj);
        Rect rect;
        if (isRoot || rt == null)
        {
            rect = parentRect;
        }
        else
        {
            // Fitting comes before scrolling because the scroll overflow is measured from the
            // content's size, and both come before ComputeRect, which turns the adjusted values
            // into the final rectangle.
            if (fitter != null)
            {
                Fit(rt, fitter, parentRect, measurer, spriteScale);
            }

            if (rt.ScrollOwner is { } scroll && scroll.IsActiveAndEnabled)
            {
                scroll.PositionContent(rt, parentRect);
            }

            rect = rt.ComputeRect(parentRect);
        }

        // Canvas y grows upwards and screen y downwards, so the top edge comes from YMax. On a
        // 1080-pixel screen at scale 2, Y 10 and height 20 give a top of 1080 - 60 = 1020 and a
        // height of 40.
        var pixel = new Rect(rect.X * ctx.Scale, ctx.ScreenHeight - (rect.YMax * ctx.Scale), rect.Width * ctx.Scale, rect.Height * ctx.Scale);
        if (group is { Enabled: true })
        {
            // Opacities multiply (0.5 inside 0.5 gives 0.25) and flags must all agree, unless the
            // group ignores its parents and starts afresh. The clip is inherited either way.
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
                _nodes.Add(new UiNode(g, pixel, ctx.Clip, ctx.Alpha, ctx.Blocks, ctx.Scale, spriteScale));
            }
            else if (c is FocusScope scope && scope.Enabled)
            {
                // Hidden scopes still take a number; only VisiblePass tells whether this pass saw
                // them.
                scope.LayoutOrder = ++_order;
                if (ctx.Alpha > 0 && ctx.Blocks)
                {
                    scope.VisiblePass = Pass;
                }
            }
        }

        // Narrowed only after the object's own graphics were listed, so a mask clips descendants
        // but not its own picture.
        if (mask is { Enabled: true })
        {
            ctx = ctx with { Clip = Intersect(ctx.Clip, pixel) };
        }

        // Needs this object's final rectangle, and must precede the loop below so that the
        // children are laid out with what it arranged.
        if (layout is { Enabled: true })
        {
            layout.Arrange(rect, measurer, spriteScale);
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            LayoutObject(t.GetChild(i).SceneObject, rect, ctx, isRoot: false);
        }
    }

    /// <summary>
    /// SizeDelta is the size beyond the anchor span, so the span is subtracted: a preferred width
    /// of 120 with anchors 0 to 1 in a 300-wide parent gives -180. An axis without PreferredSize
    /// keeps its value.
    /// </summary>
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

    /// <summary>
    /// Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to 21.
    /// Rectangles that do not meet give a zero size, never a negative one.
    /// </summary>
    private static RectInt Intersect(RectInt clip, Rect r)
    {
        int x0 = Math.Max(clip.X, (int)MathF.Floor(r.X)), y0 = Math.Max(clip.Y, (int)MathF.Floor(r.Y));
        int x1 = Math.Min(clip.X + clip.Width, (int)MathF.Ceiling(r.XMax)), y1 = Math.Min(clip.Y + clip.Height, (int)MathF.Ceiling(r.YMax));
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The parts of an object that the layout uses, the first live one of each kind, found in one look.</summary>
    private readonly record struct LayoutParts(RectTransform? Rect, ContentSizeFitter? Fitter, CanvasGroup? Group, RectMask? Mask, LayoutGroup? Layout)
    {
        public static LayoutParts Of(SceneObject obj)
        {
            RectTransform? rect = null;
            ContentSizeFitter? fitter = null;
            CanvasGroup? group = null;
            RectMask? mask = null;
            LayoutGroup? layout = null;
            foreach (var c in obj.Components)
            {
                switch (c)
                {
                    // Must stay the first case, or a destroyed component could take the place of a
                    // live one. Disabled components are still picked, so LayoutObject checks
                    // Enabled on the group, mask and layout.
                    case { IsDestroyed: true }:
                        break;
                    case RectTransform r:
                        rect ??= r;
                        break;
                    case ContentSizeFitter f:
                        fitter ??= f;
                        break;
                    case CanvasGroup g:
                        group ??= g;
                        break;
                    case RectMask m:
                        mask ??= m;
                        break;
                    case LayoutGroup l:
                        layout ??= l;
                        break;
                }
            }

            return new LayoutParts(rect, fitter, group, mask, layout);
        }
    }

    private readonly record struct LayoutContext(Canvas Canvas, float Scale, int ScreenHeight, RectInt Clip, float Alpha, bool Blocks, bool Interactable);
}
