/*
 * Paints the 48 x 48 store pictures for the coin packs, the fish packs and the snack bag. Each
 * method builds its picture from the back forwards on one canvas; shapes that need their own ink
 * edge over something already drawn, such as the bucket and the kibble, are painted and outlined
 * on a separate canvas and then blitted. Coins and Fish use one flag to choose the small or big
 * arrangement, and finish with Sparkle.
 */
using Meowrathon.ArtGen.Art.Match;
using Meowrathon.ArtGen.Art.Ui;
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Store;

/// <summary>Store pictures of the currency packs and the fish snack (48 x 48).</summary>
public static class PackPictures
{
    private const int S = 48;

    /// <summary>A few coins (small pack) or a heap of them (big pack).</summary>
    public static Canvas Coins(bool small)
    {
        var c = new Canvas(S, S);
        var coin = MatchSprites.Coin()[0].Image.Scaled(2);
        var edge = MatchSprites.Coin()[3].Image.Scaled(2);
        (int X, int Y)[] spots = small
            ? [(6, 22), (18, 26), (14, 12)]
            : [(2, 28), (14, 30), (26, 28), (8, 18), (20, 18), (32, 18), (14, 8), (26, 8), (36, 30)];
        // Array order is paint order: in the heap the bottom row comes first, the upper rows
        // overlap it, and the last coin at (36, 30) lies in front.
        foreach (var (x, y) in spots) c.Blit(coin, x, y);
        if (!small)
        {
            c.Blit(edge, 2, 4);
            Sparkle(c, 40, 8);
            Sparkle(c, 6, 40);
        }
        Sparkle(c, small ? 36 : 44, small ? 14 : 22);
        return c;
    }

    /// <summary>A pair of fish (small pack) or a bucket brimming with fish (big pack).</summary>
    public static Canvas Fish(bool small)
    {
        var c = new Canvas(S, S);
        // Drawing at (1, 1) leaves a free pixel for the ink. The outline is made before scaling,
        // so it grows with the fish: three times gives 36 x 24 pixels with a three-pixel edge.
        var fish = new Canvas(12, 8);
        Icons.Fish(fish, 1, 1, Palette.Blue);
        fish.Outline(Palette.Ink);
        var bigFish = fish.Scaled(3);
        if (small)
        {
            c.Blit(bigFish, 4, 6);
            c.Blit(bigFish.FlippedX(), 10, 24);
        }
        else
        {
            var heaped = fish.Scaled(2);
            c.Blit(heaped, 8, 10);
            c.Blit(heaped.FlippedX(), 18, 6);
            c.Blit(heaped, 20, 14);
            c.Blit(heaped.FlippedX(), 4, 16);
            var bucket = new Canvas(S, S);
            bucket.FillPolygon((x, y) => x < 12 ? Palette.Brown[4] : x > 36 ? Palette.Brown[2] : Palette.Brown[3], 4, 22, 44, 22, 40, 46, 8, 46);
            // The staves follow the taper, whose sides run in from 4 and 44 at the top to 8 and 40
            // at the bottom: those at 10, 16 and 22 lean right, 28 and 34 lean left.
            for (int x = 10; x < 40; x += 6) bucket.Line(x, 23, x + (x < 24 ? 1 : -1), 45, Palette.Brown[2]);
            bucket.FillRect(5, 27, 38, 2, Palette.Grey[3]);
            bucket.FillRect(6, 40, 36, 2, Palette.Grey[3]);
            bucket.FillRect(4, 22, 40, 2, Palette.Brown[5]);
            bucket.Outline(Palette.Ink);
            // Blitted after the fish, the bucket hides them from its rim at y = 22 down, so they
            // seem to stick out of it.
            c.Blit(bucket, 0, 0);
            Sparkle(c, 42, 10);
        }
        Sparkle(c, small ? 40 : 6, small ? 6 : 6);
        return c;
    }

    /// <summary>The fish snack: a little treat bag with a fish on the front and kibble spilling out.</summary>
    public static Canvas Snack()
    {
        var c = new Canvas(S, S);
        c.FillPolygon((x, y) => x < 16 ? Palette.Orange[5] : x > 30 ? Palette.Orange[3] : Palette.Orange[4], 10, 12, 34, 12, 36, 44, 8, 44);
        c.FillRect(9, 8, 26, 5, (x, y) => y == 8 ? Palette.Orange[5] : Palette.Orange[4]);
        for (int x = 10; x < 34; x += 2) c.Set(x, 8, Palette.Orange[3]);
        c.FillRect(11, 30, 22, 8, Palette.Cream[5]);
        var fish = new Canvas(12, 8);
        Icons.Fish(fish, 1, 1, Palette.Blue);
        fish.Outline(Palette.Ink);
        c.Blit(fish.Scaled(2), 10, 14);
        PixelFont.Draw(c, "YUM", 13, 31, Palette.Red[3]);
        c.Outline(Palette.Ink);
        var kibble = new Canvas(S, S);
        foreach (var (x, y) in new[] { (36, 42), (40, 44), (38, 38), (42, 40) })
        {
            kibble.FillEllipse(x + 1, y + 1, 1.6, 1.4, Palette.Brown[4]);
            kibble.Set(x, y, Palette.Brown[5]);
        }
        kibble.Outline(Palette.Ink);
        c.Blit(kibble, 0, 0);
        return c;
    }

    /// <summary>
    /// Callers keep x and y at least two pixels inside the canvas, as the arms reach that far.
    /// </summary>
    private static void Sparkle(Canvas c, int x, int y)
    {
        c.Set(x, y, Palette.White);
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }) c.Set(x + dx, y + dy, Palette.Gold[6]);
        c.Set(x + 2, y, Palette.Gold[5]); c.Set(x - 2, y, Palette.Gold[5]); c.Set(x, y + 2, Palette.Gold[5]); c.Set(x, y - 2, Palette.Gold[5]);
    }
}
