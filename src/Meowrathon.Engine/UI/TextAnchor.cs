namespace Meowrathon.Engine.UI;

/// <summary>Where content sits inside a rectangle (text alignment, layout child alignment).</summary>
public enum TextAnchor
{
#pragma warning disable CS1591 // Names say where.
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
#pragma warning restore CS1591
}

internal static class TextAnchorExtensions
{
    /// <summary>Horizontal share: 0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>Vertical share from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float FromTop(this TextAnchor a) => (int)a / 3 * 0.5f;
}
