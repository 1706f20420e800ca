using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.Looks;

/// <summary>
/// Keeps the clothes on the body's animation frame: every frame the clothes show the frame of the same name
/// as the body (the sheets share frame names), so the skin swap that follows dresses both alike. Runs after
/// the animator on the same object.
/// </summary>
public sealed class OutfitFollower : Component
{
    /// <summary>The animated body.</summary>
    public SpriteRenderer? Body { get; set; }

    /// <summary>The clothes worn over it.</summary>
    public SpriteRenderer? Clothes { get; set; }

    /// <summary>The frames the clothes show before a skin replaces them.</summary>
    public SpriteSheet? ClothesFrames { get; set; }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Body?.Sprite is not { } frame || Clothes == null || ClothesFrames == null)
        {
            return;
        }

        if (Clothes.Sprite?.Name != frame.Name && ClothesFrames.Find(frame.Name) is { } match)
        {
            Clothes.Sprite = match;
        }
    }
}
