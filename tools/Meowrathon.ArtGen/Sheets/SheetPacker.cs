using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Sheets;

/// <summary>
/// Packs a sheet's frames into one picture, shelf by shelf in their own order, with a one-pixel
/// gap between frames so a filtered sample never picks up a neighbour's edge.
/// </summary>
public static class SheetPacker
{
    /// <summary>Gap in pixels between neighbouring frames.</summary>
    public const int Gap = 1;

    /// <summary>Packs <paramref name="sheet"/>; the order of the frames is kept.</summary>
    public static PackedSheet Pack(SpriteSheet sheet)
    {
        if (sheet.Frames.Count == 0) throw new ArgumentException($"Sheet {sheet.Path} has no frames.", nameof(sheet));
        var names = new HashSet<string>();
        foreach (var f in sheet.Frames)
            if (!names.Add(f.Name)) throw new ArgumentException($"Sheet {sheet.Path} names frame {f.Name} twice.", nameof(sheet));

        // Aim for a roughly square picture, but never narrower than the widest frame.
        long area = sheet.Frames.Sum(f => (long)(f.Image.Width + Gap) * (f.Image.Height + Gap));
        int rowLimit = Math.Max(sheet.Frames.Max(f => f.Image.Width), (int)Math.Ceiling(Math.Sqrt(area) * 1.3));

        var placements = new List<PlacedFrame>();
        int x = 0, y = 0, shelfHeight = 0, width = 0;
        foreach (var frame in sheet.Frames)
        {
            if (x > 0 && x + frame.Image.Width > rowLimit)
            {
                y += shelfHeight + Gap;
                x = 0;
                shelfHeight = 0;
            }
            placements.Add(new PlacedFrame(frame, x, y));
            width = Math.Max(width, x + frame.Image.Width);
            shelfHeight = Math.Max(shelfHeight, frame.Image.Height);
            x += frame.Image.Width + Gap;
        }
        var image = new Canvas(width, y + shelfHeight);
        foreach (var p in placements) image.Blit(p.Frame.Image, p.X, p.Y);
        return new PackedSheet(sheet, image, placements);
    }
}
