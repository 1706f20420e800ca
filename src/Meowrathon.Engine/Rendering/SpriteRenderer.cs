using System.Numerics;

namespace Meowrathon.Engine.Rendering;

/// <summary>Draws one sprite at its object's transform, in the order of its sorting layer and order.</summary>
public sealed class SpriteRenderer : Component
{
    internal int Slot = -1;
    internal int Sequence;

    /// <summary>The sprite drawn (none: nothing is drawn). Whatever it holds at draw time is what appears.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint and alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite horizontally about its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite vertically about its pivot.</summary>
    public bool FlipY { get; set; }

    /// <summary>The group drawn together; higher layers are drawn later (over lower ones).</summary>
    public int SortingLayer { get; set; } = SortingLayers.Default;

    /// <summary>Order within the sorting layer; higher is drawn later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The world-space box the sprite covers (zero size at the object's position when it has no sprite).</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            if (Sprite == null)
            {
                return new Bounds(m.Translation, Vector3.Zero);
            }

            var r = Sprite.LocalRect;
            if (FlipX)
            {
                r = r with { X = -r.XMax };
            }

            if (FlipY)
            {
                r = r with { Y = -r.YMax };
            }

            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
            var c = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Graphics.Of(Runtime).Add(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (SceneObject.Runtime is { } rt)
        {
            Graphics.Of(rt).Remove(this);
        }
    }
}
