namespace Meowrathon.Engine.Rendering;

/// <summary>How a texture is sampled when drawn larger or smaller than its pixels.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel: crisp pixel art.</summary>
    Point,

    /// <summary>Linear blend of neighbouring pixels: smooth.</summary>
    Bilinear,
}
