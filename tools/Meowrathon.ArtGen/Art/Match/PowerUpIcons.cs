/*
 * Paints a power-up's pickup picture from its kind name. Paint switches on the name to one private
 * painter, which draws its motif on an empty 16 x 16 canvas; the motif gets an ink outline, is
 * laid over a newly painted bubble and receives four glint pixels. The painters keep no state and
 * write just to the canvas they are handed, with later calls covering earlier ones, so the order
 * of calls is the layering. A new kind needs both an entry in Kinds and a case in the switch.
 */
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Match;

/// <summary>
/// The nine power-up pickups, 16 x 16: a soap bubble with the kind's picture inside. The names
/// are the lower-case kind names ("PowerUps/slow_time" for SLOW_TIME).
/// </summary>
public static class PowerUpIcons
{
    /// <summary>The kinds in the order of their numbers (HEAL = 0 ... METEORITE_SHOWER = 8).</summary>
    public static IReadOnlyList<string> Kinds { get; } =
        ["heal", "damage", "slow_time", "shield", "floor_is_lava", "magnet", "disable_jump", "disable_controls", "meteorite_shower"];

    /// <summary>The pickup picture of <paramref name="kind"/>.</summary>
    public static Canvas Paint(string kind)
    {
        var icon = new Canvas(16, 16);
        // The match is exact and case-sensitive: "slow_time" finds its painter, while "SLOW_TIME"
        // or null falls to the default and throws before a bubble is painted.
        switch (kind)
        {
            case "heal": Heal(icon); break;
            case "damage": Bomb(icon); break;
            case "slow_time": Hourglass(icon); break;
            case "shield": ShieldBadge(icon); break;
            case "floor_is_lava": Flame(icon); break;
            case "magnet": Magnet(icon); break;
            case "disable_jump": Anvil(icon); break;
            case "disable_controls": Yarn(icon); break;
            case "meteorite_shower": Meteor(icon); break;
            default: throw new ArgumentException($"No power-up kind {kind}.", nameof(kind));
        }
        // The outline goes on while the motif is alone on its canvas, because it inks empty pixels
        // next to drawn ones; after the blit the bubble would already fill those pixels.
        icon.Outline(Palette.Ink);
        var result = Bubble();
        result.Blit(icon, 0, 0);
        // The glint sits on top of the picture: it is on the bubble's skin.
        result.Set(4, 3, Palette.White);
        result.Set(3, 4, Palette.White);
        result.Set(5, 3, Palette.White.WithAlpha(180));
        result.Set(3, 5, Palette.White.WithAlpha(180));
        return result;
    }

    private static Canvas Bubble()
    {
        var c = new Canvas(16, 16);
        c.FillEllipse(8, 8, 7.9, 7.9, (x, y) =>
        {
            double dx = x + 0.5 - 8, dy = y + 0.5 - 8, d = Math.Sqrt(dx * dx + dy * dy);
            // The rim is the last pixel or so of the 7.9 radius; its lower right, where dx + dy
            // exceeds 2, takes the blue and the rest the ice tone.
            if (d > 6.9) return (dx + dy > 2 ? Palette.Blue[4] : Palette.Ice[5]).WithAlpha(230);
            // Inside the rim the skin thickens outwards: beside the centre d is about 0.7, giving
            // alpha 40 + 5 = 45, and at d = 6.9 it gives 40 + 55 = 95, so the byte cast cannot
            // overflow.
            return Palette.Ice[6].WithAlpha((byte)(40 + (int)(d * 8)));
        });
        return c;
    }

    private static void Heal(Canvas c)
    {
        var red = Palette.Red;
        // The mask's top left is at (4, 4) and the lambda gets canvas coordinates, so the darker
        // red falls on the three lowest rows (8 to 10) and on two pixels of the right-hand column.
        Bitmap.Mask(4, 4, (x, y) => c.Set(x, y, y >= 8 || (x >= 10 && y >= 6) ? red[2] : red[3]),
            ".##.##.",
            "#######",
            "#######",
            "#######",
            ".#####.",
            "..###..",
            "...#...");
        c.Set(5, 5, red[5]);
        // A white cross: this one mends.
        c.FillRect(7, 6, 1, 3, Palette.White);
        c.FillRect(6, 7, 3, 1, Palette.White);
    }

    private static void Bomb(Canvas c)
    {
        c.FillEllipse(7.5, 9.0, 3.6, 3.6, (x, y) => x + y < 14 ? Palette.Night[4] : Palette.Night[2]);
        c.Set(6, 7, Palette.Grey[4]);
        c.Set(5, 8, Palette.Night[5]);
        c.FillRect(9, 5, 2, 1, Palette.Grey[3]);
        c.Set(10, 4, Palette.Brown[4]);
        c.Set(11, 3, Palette.Brown[4]);
        // The spark.
        c.Set(12, 2, Palette.Gold[6]);
        c.Set(12, 1, Palette.Orange[4]); c.Set(13, 2, Palette.Orange[4]); c.Set(11, 2, Palette.Orange[4]); c.Set(12, 3, Palette.Orange[4]);
    }

    private static void Hourglass(Canvas c)
    {
        var wood = Palette.Brown;
        c.FillRect(4, 3, 8, 1, wood[4]);
        c.FillRect(4, 12, 8, 1, wood[3]);
        // Both bulbs are one polygon whose sides pinch to a 1.2 pixel waist at y = 8. The sand
        // must come after it, or the glass would cover it.
        c.FillPolygon(Palette.Ice[5], 5, 4, 11, 4, 8.6, 8, 11, 12, 5, 12, 7.4, 8);
        // Sand: a little left above, a heap below, a thread running down.
        c.FillPolygon(Palette.Gold[4], 6.4, 6, 9.6, 6, 8.3, 7.6, 7.7, 7.6);
        c.FillPolygon(Palette.Gold[4], 8, 9.6, 10.4, 12, 5.6, 12);
        c.Set(8, 8, Palette.Gold[5]);
        c.Set(8, 9, Palette.Gold[5]);
        c.Set(6, 5, Palette.White);
    }

    private static void ShieldBadge(Canvas c)
    {
        var blue = Palette.Blue;
        c.FillPolygon((x, y) => x >= 8 ? blue[2] : blue[3], 3.5, 3.5, 12.5, 3.5, 12.5, 8, 8, 13, 3.5, 8);
        c.FillPolygon((x, y) => x >= 8 ? Palette.Grey[5] : Palette.Grey[6], 7.2, 4.5, 8.8, 4.5, 8.8, 11.2, 8, 12, 7.2, 11.2);
        c.FillRect(4, 6, 8, 2, Palette.Grey[6]);
        c.Set(4, 4, blue[5]);
    }

    private static void Flame(Canvas c)
    {
        c.FillPolygon(Palette.Red[3], 8, 2, 11.5, 7, 11.8, 10, 10, 12.5, 6, 12.5, 4.2, 10, 4.6, 7, 6.4, 8.4);
        c.FillPolygon(Palette.Orange[4], 8.2, 5, 10.4, 8.6, 10.2, 11, 8, 12.4, 6, 11, 6.4, 9.2, 7.2, 10);
        c.FillEllipse(8.2, 11, 1.4, 1.4, Palette.Gold[5]);
        // The lava it comes out of.
        c.FillRect(3, 12, 10, 2, Palette.Orange[3]);
        c.Set(5, 12, Palette.Gold[5]); c.Set(10, 13, Palette.Gold[5]);
    }

    private static void Magnet(Canvas c)
    {
        var red = Palette.Red;
        // The whole ring is filled but its upper half is given Clear, leaving a U whose ends at y
        // = 8 meet the two legs, which fill rows 4 to 7.
        c.FillRing(8, 8, 2.0, 4.6, (x, y) => y < 8 ? Rgba.Clear : x < 8 ? red[4] : red[3]);
        c.FillRect(3, 4, 3, 4, red[4]);
        c.FillRect(10, 4, 3, 4, red[3]);
        c.FillRect(3, 3, 3, 2, Palette.Grey[5]);
        c.FillRect(10, 3, 3, 2, Palette.Grey[4]);
        c.Set(4, 6, red[5]);
    }

    private static void Anvil(Canvas c)
    {
        var grey = Palette.Grey;
        c.FillPolygon(grey[3], 3, 5, 13, 5, 13, 7, 10, 8, 10, 10, 12, 12, 4, 12, 6, 10, 6, 8, 5, 7.4, 3, 6.4);
        c.FillRect(4, 5, 9, 1, grey[5]);
        c.FillRect(4, 11, 8, 1, grey[2]);
        // A little "no jumping" cue: the weight presses down.
        c.Set(8, 2, Palette.Red[4]); c.Set(8, 3, Palette.Red[4]);
        c.Set(7, 3, Palette.Red[3]); c.Set(9, 3, Palette.Red[3]);
    }

    private static void Yarn(Canvas c)
    {
        var pink = Palette.Pink;
        c.FillEllipse(8, 8, 4.2, 4.2, (x, y) => x + y < 15 ? pink[4] : pink[3]);
        // Wound strands.
        c.Line(5, 9, 9, 5, pink[1]);
        c.Line(6, 11, 11, 6, pink[1]);
        c.Line(8, 12, 12, 8, pink[2]);
        // This strand runs against the other three, so it is drawn after them to cross on top.
        c.Line(6, 6, 10, 10, pink[2]);
        c.Set(6, 6, pink[5]);
        // The loose thread that tangles paws.
        c.Line(4, 11, 3, 13, pink[3]);
        c.Line(3, 13, 5, 14, pink[3]);
    }

    private static void Meteor(Canvas c)
    {
        // The fiery tail streams up-right, the rock leads down-left.
        c.FillPolygon(Palette.Red[3], 13.5, 1.5, 9.5, 11.5, 4.5, 6.5);
        c.FillPolygon(Palette.Orange[4], 13, 2, 9, 10, 6, 7);
        c.FillPolygon(Palette.Gold[5], 12.5, 2.5, 8.5, 8.5, 7.5, 7.5);
        // The rock comes after the tail's three nested layers and hides their wide ends; x + y
        // below 15 is its upper-left part.
        c.FillEllipse(6.5, 9.5, 3.0, 3.0, (x, y) => x + y < 15 ? Palette.Brown[3] : Palette.Brown[2]);
        c.Set(5, 9, Palette.Brown[1]);
        c.Set(7, 11, Palette.Brown[1]);
        c.Set(5, 8, Palette.Brown[5]);
    }
}
