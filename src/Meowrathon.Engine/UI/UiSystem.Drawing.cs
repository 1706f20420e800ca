/*
 * Draws the UI from the node list that layout leaves in back-to-front order. Render refreshes
 * layout and control states, then draws the nodes, the focus ring and an open popup in that order,
 * so later items cover earlier ones. DrawFocusRing builds two nested outlines around the selected
 * control, and Frame paints each as four filled strips.
 */
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>Drawing: the laid-out graphics back to front, each in its clip, then any open list.</summary>
public sealed partial class UiSystem
{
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
        foreach (var node in Nodes)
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

            // Reached after a failed draw too, because the exception is caught above, so a pushed
            // clip does not leak into later nodes.
            if (clipped)
            {
                b.PopClip();
            }
        }

        DrawFocusRing(b);
        _popup?.Draw(b, measurer);
    }

    private void DrawFocusRing(IDrawBackend b)
    {
        if (_activeScope == null || _popup != null || Selected is not { Rect: { } rt } s || !s.IsActiveAndEnabled || !IsCandidate(s, _activeScope))
        {
            return;
        }

        var style = FocusRing;
        float scale = rt.Canvas?.Scale ?? 1;
        float t = MathF.Max(1, MathF.Round(style.Thickness * scale)), gap = MathF.Round(style.Gap * scale);
        var r = rt.ScreenRect;
        // With thickness 2, gap 2 and scale 1, a 100 by 40 control at (10, 10) gets an inner frame
        // of 108 by 48 at (6, 6) and an outer one of 112 by 52 at (4, 4).
        var inner = new Rect(MathF.Round(r.X - gap - t), MathF.Round(r.Y - gap - t), MathF.Round(r.Width + (2 * (gap + t))), MathF.Round(r.Height + (2 * (gap + t))));
        var outer = new Rect(inner.X - t, inner.Y - t, inner.Width + (2 * t), inner.Height + (2 * t));
        Frame(b, outer, t, style.Outer);
        Frame(b, inner, t, style.Inner);
    }

    private static void Frame(IDrawBackend b, Rect r, float t, Color color)
    {
        b.FillRect(new Rect(r.X, r.Y, r.Width, t), color);
        b.FillRect(new Rect(r.X, r.YMax - t, r.Width, t), color);
        // The side strips stop short of the top and bottom ones, so a translucent colour is not
        // blended twice at the corners.
        b.FillRect(new Rect(r.X, r.Y + t, t, r.Height - (2 * t)), color);
        b.FillRect(new Rect(r.XMax - t, r.Y + t, t, r.Height - (2 * t)), color);
    }
}
