using System.Numerics;

namespace Meowrathon.Game.Match.Movement;

/// <summary>Snapping to the art's pixel grid: 10 pixels per world unit.</summary>
public static class TransformUtils
{
    /// <summary>Art pixels per world unit.</summary>
    public const float Ppu = 10.0f;

    /// <summary><paramref name="value"/> on the nearest multiple of one pixel (ties to the even pixel).</summary>
    public static float Clamp(float value) => MathF.Round(Ppu * value, MidpointRounding.ToEven) / Ppu;

    /// <summary>Every coordinate of <paramref name="position"/> on the pixel grid.</summary>
    public static Vector3 ClampToPixel(Vector3 position) => new(Clamp(position.X), Clamp(position.Y), Clamp(position.Z));
}
