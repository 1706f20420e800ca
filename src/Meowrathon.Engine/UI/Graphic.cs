using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>Everything a UI element needs to draw itself in one pass.</summary>
public readonly struct UiDrawContext
{
    internal UiDrawContext(IDrawBackend backend, Rect rect, float alpha, float scale, float spritePixelScale, ITextMeasurer measurer, double time)
    {
        Backend = backend;
        Rect = rect;
        Alpha = alpha;
        Scale = scale;
        SpritePixelScale = spritePixelScale;
        Measurer = measurer;
        Time = time;
    }

    /// <summary>Where to draw.</summary>
    public IDrawBackend Backend { get; }

    /// <summary>The element's rectangle in screen pixels (origin top-left).</summary>
    public Rect Rect { get; }

    /// <summary>Alpha of the enclosing canvas groups.</summary>
    public float Alpha { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>Canvas units per sprite pixel.</summary>
    public float SpritePixelScale { get; }

    /// <summary>Text metrics.</summary>
    public ITextMeasurer Measurer { get; }

    /// <summary>Real seconds since start (blinking carets).</summary>
    public double Time { get; }
}

/// <summary>Base of the UI elements that draw something and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>Colour and alpha of the element.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (false: clicks go to what lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint a control puts on its graphic for its normal, hover, pressed or disabled look.</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>The colour drawn: own colour, control tint and group alpha.</summary>
    protected Color DrawColor(in UiDrawContext ctx)
    {
        var c = Color * StateTint;
        return c with { A = c.A * ctx.Alpha };
    }

    /// <summary>Draws the element.</summary>
    protected internal abstract void Draw(in UiDrawContext ctx);

    /// <summary>Size the element would like in a layout, or null when it has no opinion.</summary>
    protected internal virtual Vector2? PreferredSize(ITextMeasurer measurer, float spritePixelScale) => null;
}
