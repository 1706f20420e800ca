using Meowrathon.ArtGen.Art.Cats;
using Meowrathon.ArtGen.Art.Maps;
using Meowrathon.ArtGen.Imaging;
using Meowrathon.ArtGen.Sheets;

namespace Meowrathon.ArtGen;

/// <summary>
/// Contact sheets for looking at the art: pictures scaled up with hard edges, laid out in a row
/// on a checkerboard so transparency shows.
/// </summary>
public static class Preview
{
    /// <summary>A scaled contact sheet of <paramref name="images"/>, wrapped at <paramref name="maxWidth"/> pixels.</summary>
    public static Canvas ContactSheet(IReadOnlyList<Canvas> images, int scale, int maxWidth = 1600, Rgba? background = null)
    {
        const int Pad = 4;
        var rows = new List<List<Canvas>> { new() };
        int rowWidth = Pad;
        foreach (var img in images)
        {
            int w = img.Width * scale + Pad;
            if (rows[^1].Count > 0 && rowWidth + w > maxWidth) { rows.Add([]); rowWidth = Pad; }
            rows[^1].Add(img);
            rowWidth += w;
        }
        int width = rows.Max(r => Pad + r.Sum(i => i.Width * scale + Pad));
        int height = Pad + rows.Sum(r => r.Max(i => i.Height) * scale + Pad);
        var sheet = new Canvas(width, height);
        sheet.FillRect(0, 0, width, height, (x, y) =>
            background ?? (((x / 8) + (y / 8)) % 2 == 0 ? Rgba.Hex(0x8c8fa3) : Rgba.Hex(0x9ea1b4)));
        int oy = Pad;
        foreach (var row in rows)
        {
            int ox = Pad;
            foreach (var img in row)
            {
                sheet.Blit(img.Scaled(scale), ox, oy);
                ox += img.Width * scale + Pad;
            }
            oy += row.Max(i => i.Height) * scale + Pad;
        }
        return sheet;
    }

    /// <summary>
    /// A mock-up of a match view on a map: every layer where the game puts it (two copies of each
    /// scrolling layer, offset, so a seam would show), the obstacles on the ground and two cats.
    /// </summary>
    public static Canvas Scene(IMapPainter map)
    {
        var view = new Canvas(Scenery.LayerWidth + 160, Scenery.ViewHeight);
        void Twice(Canvas layer, int offset, int y)
        {
            view.Blit(layer, offset, y);
            view.Blit(layer, offset + layer.Width, y);
        }
        Twice(map.Sky(), 0, 0);
        Twice(map.Far(), -100, 0);
        Twice(map.Near(), -40, 0);
        Twice(map.Ground(), -10, Scenery.GroundRow);
        int x = 150;
        foreach (var obstacle in map.Obstacles())
        {
            view.Blit(obstacle, x, Scenery.GroundRow - obstacle.Height);
            x += obstacle.Width + 30;
        }
        var runner = CatPainter.Paint(CatRig.Draw(CatPoses.All.First(p => p.Name == "run_1")), CatCoat.Morvail, CatRig.FaceMask);
        view.Blit(runner, 100, Scenery.GroundRow - CatRig.Height);
        var jumper = CatPainter.Paint(CatRig.Draw(CatPoses.All.First(p => p.Name == "jump_1")), CatCoat.Ginger, CatRig.FaceMask);
        view.BlitFaded(jumper, 70, Scenery.GroundRow - CatRig.Height - 30, 0.7);
        var foreground = map.Foreground();
        Twice(foreground, -60, Scenery.ViewHeight - foreground.Height);
        return view;
    }

    /// <summary>Writes a scaled contact sheet of every sheet's frames and a scene per map into <paramref name="dir"/>.</summary>
    public static void WriteAll(string dir, IEnumerable<SpriteSheet> sheets, IEnumerable<IMapPainter> maps)
    {
        foreach (var sheet in sheets)
        {
            string path = Path.Combine(dir, sheet.File);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            int largest = sheet.Frames.Max(f => Math.Max(f.Image.Width, f.Image.Height));
            int scale = largest > 100 ? 2 : largest > 40 ? 4 : 8;
            File.WriteAllBytes(path, PngWriter.Encode(ContactSheet(sheet.Frames.Select(f => f.Image).ToList(), scale)));
        }
        foreach (var map in maps)
            File.WriteAllBytes(Path.Combine(dir, $"scene_{map.Name.ToLowerInvariant()}.png"), PngWriter.Encode(Scene(map).Scaled(3)));
        File.WriteAllBytes(Path.Combine(dir, "store_cards.png"), PngWriter.Encode(ContactSheet(StoreCards(), 4)));
        File.WriteAllBytes(Path.Combine(dir, "wardrobe.png"), PngWriter.Encode(ContactSheet(Wardrobe(), 6, 1400)));
    }

    // Every clothes, head and back item worn by a body, in the first frames of each motion.
    private static List<Canvas> Wardrobe()
    {
        var outfits = new List<Canvas>();
        string[] frames = ["idle_0", "run_0", "run_3", "jump_1", "fall_1"];
        int i = 0;
        foreach (var id in ClothesPainter.Ids.Concat(AccessoryPainter.HeadIds).Concat(AccessoryPainter.BackIds))
        {
            var coat = CatCoat.All[i++ % CatCoat.All.Count];
            foreach (var name in frames)
            {
                var pose = CatPoses.All.First(p => p.Name == name);
                var map = CatRig.Draw(pose);
                var view = new Canvas(CatRig.Width + 16, CatRig.Height + 12);
                view.Blit(CatPainter.Paint(map, coat, CatRig.FaceMask), 8, 8);
                if (id.StartsWith("clothes_", StringComparison.Ordinal)) view.Blit(ClothesPainter.Paint(id, pose, map), 8, 8);
                else
                {
                    var item = AccessoryPainter.Paint(id);
                    var anchor = id.StartsWith("head_", StringComparison.Ordinal) ? AccessoryPainter.HeadAnchor : AccessoryPainter.BackAnchor;
                    int x = (int)Math.Round(8 + anchor.X - item.PivotX * item.Image.Width);
                    int y = (int)Math.Round(8 + anchor.Y - (1 - item.PivotY) * item.Image.Height);
                    view.Blit(item.Image, x, y);
                }
                outfits.Add(view);
            }
        }
        return outfits;
    }

    // Each cosmetic's store picture over a body portrait, the way a store card shows it.
    private static List<Canvas> StoreCards()
    {
        var cards = new List<Canvas>();
        string[] bodies = ["body_morvail", "body_ginger", "body_tuxedo", "body_siamese"];
        int b = 0;
        foreach (var id in Art.Store.StorePictures.ItemIds.Where(i => i.StartsWith("clothes_") || i.StartsWith("head_") || i.StartsWith("back_")))
        {
            var card = Art.Store.StorePictures.Paint(bodies[b++ % bodies.Length]);
            card.Blit(Art.Store.StorePictures.Paint(id), 0, 0);
            cards.Add(card);
        }
        return cards;
    }
}
