using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>A head or back item: its picture and the pivot that puts it on the cat.</summary>
public sealed record Accessory(string Id, Canvas Image, double PivotX, double PivotY)
{
    /// <summary>
    /// Crops a drawing made in body-frame coordinates (shifted by <paramref name="margin"/>) to its
    /// bounding box, with the pivot on <paramref name="anchor"/> (a point in body-frame pixels).
    /// </summary>
    public static Accessory FromBodyFrame(string id, Canvas drawing, int margin, (double X, double Y) anchor)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int y = 0; y < drawing.Height; y++)
            for (int x = 0; x < drawing.Width; x++)
                if (drawing.IsSet(x, y))
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        if (minX == int.MaxValue) throw new InvalidOperationException($"{id} drew nothing.");
        var image = drawing.Crop(minX, minY, maxX - minX + 1, maxY - minY + 1);
        double ax = anchor.X + margin, ay = anchor.Y + margin;
        return new Accessory(id, image, (ax - minX) / image.Width, (maxY + 1 - ay) / image.Height);
    }
}
