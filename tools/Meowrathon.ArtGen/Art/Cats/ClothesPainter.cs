using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// The clothes overlays of the side-view cat. Each is computed from the frame's part map, so it
/// hugs the body on every frame and every coat; loose ends (the scarf's tail) stream with the motion.
/// </summary>
public static class ClothesPainter
{
    /// <summary>The clothes ids with a painter, in catalog order.</summary>
    public static IReadOnlyList<string> Ids { get; } = ["clothes_scarf", "clothes_hoodie", "clothes_bandana"];

    /// <summary>The overlay of clothes <paramref name="id"/> for one frame.</summary>
    public static Canvas Paint(string id, CatPose pose, PartMap map) => id switch
    {
        "clothes_scarf" => Scarf(pose, map),
        "clothes_hoodie" => Hoodie(map),
        "clothes_bandana" => Bandana(map),
        _ => throw new ArgumentException($"No clothes named {id}.", nameof(id)),
    };

    /// <summary>A knitted green scarf with cream bands, its tail streaming behind.</summary>
    public static Canvas Scarf(CatPose pose, PartMap map)
    {
        var motion = Motion.Of(pose);
        // The tail: from the knot at the back of the neck, hanging down when still, streaming back when moving.
        double tipX = 13.2 - 5.5 * motion.Stream, tipY = 13.6 - 4.2 * motion.Stream - motion.Lift;
        var tail = new HashSet<(int, int)>();
        Raster.Capsule(13.8, 9.6, tipX, tipY, 2.0, (x, y) => tail.Add((x, y)));
        bool Band(int x, int y) => map.IsCat(x, y) && map[x, y] is not (CatPart.Eye or CatPart.Pupil or CatPart.Nose or CatPart.Line)
            && Raster.Contains(x + 0.5, y + 0.5, 13.4, 8.8, 15.6, 8.2, 18.4, 11.6, 16.2, 12.9);
        bool Region(int x, int y) => Band(x, y) || tail.Contains((x, y));
        var ramp = Palette.Green;
        return OverlayPainter.Paint(map.Width, map.Height, Region, map.IsCat, (x, y, light) =>
        {
            // Cream bands across the hanging tail; the wrap itself stays plain so it reads at this size.
            bool stripe = tail.Contains((x, y)) && !Band(x, y) && (x + y) % 3 == 0;
            return stripe ? Palette.Cream[4 + Math.Min(light, 0)] : ramp[4 + light];
        }, ramp[1]);
    }

    /// <summary>A purple hoodie over the front of the body and the front legs, hood down behind the head.</summary>
    public static Canvas Hoodie(PartMap map)
    {
        bool Body(int x, int y) => map[x, y] is CatPart.Torso or CatPart.Belly && x >= 6;
        bool Sleeve(int x, int y) => map[x, y] is CatPart.LegNear or CatPart.LegFar && map.Param(x, y) < 0.42 && x >= 11;
        bool Hood(int x, int y)
        {
            double dx = (x + 0.5 - 14.2) / 2.3, dy = (y + 0.5 - 8.6) / 2.6;
            return dx * dx + dy * dy <= 1.0 && map[x, y] is CatPart.Head or CatPart.Torso or CatPart.Ear && y >= 6;
        }
        bool Region(int x, int y) => Body(x, y) || Sleeve(x, y) || Hood(x, y);
        var ramp = Palette.Purple;
        return OverlayPainter.Paint(map.Width, map.Height, Region, map.IsCat, (x, y, light) =>
        {
            if ((x, y) is (17, 11) or (17, 12)) return Palette.Cream[5];        // drawstrings
            if (y == 12 && x is >= 10 and <= 13) return ramp[2];             // pocket seam
            bool far = map[x, y] == CatPart.LegFar;
            bool hood = Hood(x, y) && !Body(x, y);
            return ramp[3 + light - (far ? 1 : 0) + (hood ? 1 : 0)];
        }, ramp[1]);
    }

    /// <summary>A teal bandana knotted at the neck, its point on the chest, white polka dots.</summary>
    public static Canvas Bandana(PartMap map)
    {
        bool Region(int x, int y) =>
            map.IsCat(x, y) && map[x, y] is not (CatPart.Eye or CatPart.Pupil or CatPart.Nose or CatPart.Line or CatPart.Muzzle)
            && Raster.Contains(x + 0.5, y + 0.5, 13.4, 9.2, 19.2, 10.8, 16.4, 15.4);
        var ramp = Palette.Ice;
        return OverlayPainter.Paint(map.Width, map.Height, Region, map.IsCat, (x, y, light) =>
            (x * 2 + y * 3) % 5 == 0 ? Palette.Grey[6] : ramp[2 + light], ramp[0]);
    }
}
