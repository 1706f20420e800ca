using System.Numerics;

namespace Meowrathon.Game.Match;

/// <summary>Snapping to the art's pixel grid: 10 pixels per world unit.</summary>
public static class TransformUtils
{
    /// <summary>Art pixels per world unit.</summary>
    public const float ppu = 10.0f;

    /// <summary><paramref name="value"/> on the nearest multiple of one pixel (ties to the even pixel).</summary>
    public static float clamp(float value) => MathF.Round(ppu * value, MidpointRounding.ToEven) / ppu;

    /// <summary>Every coordinate of <paramref name="position"/> on the pixel grid.</summary>
    public static Vector3 clampToPixel(Vector3 position) => new(clamp(position.X), clamp(position.Y), clamp(position.Z));
}
