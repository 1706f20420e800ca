using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Scenes.Ui;

/// <summary>
/// The handle beside a scroll view: it shows how much of the content is in view and where, and hides itself
/// when everything fits. It only shows; the view scrolls with the wheel and by dragging.
/// </summary>
public sealed class ScrollHandle : Component
{
    /// <summary>The scroll view it follows.</summary>
    public ScrollRect? Scroll { get; set; }

    /// <summary>The handle, moved and sized inside its parent (the track).</summary>
    public RectTransform? Handle { get; set; }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Scroll?.Viewport is not { } viewport || Handle == null)
        {
            return;
        }

        float view = viewport.CanvasRect.Height;
        float overflow = Scroll.Overflow;
        bool needed = overflow > 0.5f && view > 0;
        if (Handle.SceneObject.ActiveSelf != needed)
        {
            Handle.SceneObject.SetActive(needed);
        }

        if (!needed || Handle.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } track)
        {
            return;
        }

        float trackHeight = track.CanvasRect.Height;
        float length = MathF.Max(16, trackHeight * view / (view + overflow));
        float travel = trackHeight - length;
        Handle.AnchorMin = new Vector2(0, 1);
        Handle.AnchorMax = new Vector2(1, 1);
        Handle.Pivot = new Vector2(0.5f, 1);
        Handle.SizeDelta = new Vector2(0, length);
        Handle.AnchoredPosition = new Vector2(0, -travel * (1 - Scroll.VerticalNormalizedPosition));
    }
}
