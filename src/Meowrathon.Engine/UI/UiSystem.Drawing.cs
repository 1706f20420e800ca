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

            if (clipped)
            {
                b.PopClip();
            }
        }

        _popup?.Draw(b, measurer);
    }
}
