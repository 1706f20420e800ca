using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>A UI image: a sprite (or a plain colour when it has none) drawn over the element's rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite shown (none: a filled rectangle of <see cref="Graphic.Color"/>).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A sprite a control shows instead for its current look (hover, pressed, disabled).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>How the sprite fills the rectangle.</summary>
    public ImageType Type { get; set; } = ImageType.Auto;

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The sprite drawn right now.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>Sizes the element to its sprite at the canvas's sprite scale.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s && GetComponent<RectTransform>() is { } rt)
        {
            float k = rt.Canvas?.SpritePixelScale ?? 2;
            rt.SizeDelta = new Vector2(s.PixelRect.Width * k, s.PixelRect.Height * k);
        }
    }

    /// <inheritdoc />
    protected internal override void Draw(in UiDrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (color.A <= 0)
        {
            return;
        }

        var sprite = ActiveSprite;
        var r = ctx.Rect;
        if (sprite == null)
        {
            ctx.Backend.FillRect(r, color);
            return;
        }

        bool sliced = Type == ImageType.Sliced || (Type == ImageType.Auto && sprite.HasBorder);
        if (sliced)
        {
            ctx.Backend.DrawNineSlice(sprite, r, ctx.Scale * ctx.SpritePixelScale, color);
            return;
        }

        if (PreserveAspect && sprite.PixelRect.Height > 0 && r.Height > 0)
        {
            float aspect = sprite.PixelRect.Width / (float)sprite.PixelRect.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect)
            {
                w = h * aspect;
            }
            else
            {
                h = w / aspect;
            }

            r = new Rect(r.X + ((r.Width - w) * 0.5f), r.Y + ((r.Height - h) * 0.5f), w, h);
        }

        ctx.Backend.DrawSprite(sprite, r, Vector2.Zero, 0, false, false, color);
    }

    /// <inheritdoc />
    protected internal override Vector2? PreferredSize(ITextMeasurer measurer, float spritePixelScale) =>
        ActiveSprite is { } s ? new Vector2(s.PixelRect.Width * spritePixelScale, s.PixelRect.Height * spritePixelScale) : null;
}
