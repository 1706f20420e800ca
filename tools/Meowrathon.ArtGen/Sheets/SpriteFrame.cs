using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Sheets;

/// <summary>
/// One named picture of a sheet. The pivot is normalised with (0, 0) at the picture's bottom-left
/// (world +y is up), so (0.5, 0) is the middle of the bottom edge. It is snapped down to a whole
/// pixel, so a sprite placed on the pixel grid draws on the pixel grid (an odd-sized picture
/// centres a half pixel to the left rather than blurring).
/// </summary>
public sealed record SpriteFrame(string Name, Canvas Image, double PivotX, double PivotY)
{
    /// <summary>The horizontal pivot, on a whole pixel.</summary>
    public double PivotX { get; init; } = Snap(PivotX, Image.Width);

    /// <summary>The vertical pivot, on a whole pixel.</summary>
    public double PivotY { get; init; } = Snap(PivotY, Image.Height);

    private static double Snap(double pivot, int size) => Math.Floor(pivot * size + 1e-9) / size;
}
