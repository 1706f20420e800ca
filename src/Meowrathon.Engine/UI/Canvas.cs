using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>How a canvas turns its reference resolution into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>The largest whole number of pixels per canvas unit that fits the reference resolution (crisp pixel art).</summary>
    IntegerFit,

    /// <summary>The screen-to-reference ratio of the tighter axis, fractional ("expand" matching).</summary>
    Expand,

    /// <summary>A fixed <see cref="Canvas.ConstantScale"/>.</summary>
    Constant,
}

/// <summary>
/// The root of a UI tree drawn in screen space over the world. Canvases are drawn in <see cref="SortOrder"/>;
/// the elements of one canvas in hierarchy order (later siblings over earlier ones).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Drawing order among canvases; higher is drawn later and gets input first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen size the layout is designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(640, 360);

    /// <summary>How the reference resolution is scaled to the screen.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.IntegerFit;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.Constant"/> mode.</summary>
    public float ConstantScale { get; set; } = 1;

    /// <summary>Canvas units per sprite pixel: how large UI art is drawn (2: one art pixel is two canvas units).</summary>
    public float SpritePixelScale { get; set; } = 2;

    /// <summary>Sprite pixels per world unit the canvas assumes for its art.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100;

    /// <summary>The camera the canvas is bound to (drawing stays in screen space either way).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Pixels per canvas unit as of the last layout pass.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>Makes every canvas of <paramref name="runtime"/> lay out now, so that code reads fresh sizes.</summary>
    public static void ForceUpdateCanvases(Runtime runtime) => UiSystem.Of(runtime).ForceLayout();

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        float rx = screenWidth / MathF.Max(1, ReferenceResolution.X), ry = screenHeight / MathF.Max(1, ReferenceResolution.Y);
        return ScaleMode switch
        {
            CanvasScaleMode.IntegerFit => MathF.Max(1, MathF.Floor(MathF.Min(rx, ry))),
            CanvasScaleMode.Expand => MathF.Max(0.01f, MathF.Min(rx, ry)),
            _ => MathF.Max(0.01f, ConstantScale),
        };
    }

    /// <inheritdoc />
    protected override void OnEnable() => UiSystem.Of(Runtime).Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => UiSystem.Find(SceneObject.Runtime)?.Unregister(this);
}
