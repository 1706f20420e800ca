using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// Lays out the side-view cat (facing right) for a pose as a part map. The frame is
/// <see cref="Width"/> x <see cref="Height"/> pixels; the paws rest on the bottom row, whose
/// bottom edge at the horizontal centre is the sprite's pivot.
/// </summary>
public static class CatRig
{
    /// <summary>Frame width in pixels.</summary>
    public const int Width = 24;

    /// <summary>Frame height in pixels.</summary>
    public const int Height = 20;

    // Fixed body geometry (pixel units, y down). Outline adds one pixel round the fill later,
    // so the lowest paw fill row is Height - 2 and its outline lands on the feet line.
    private const double TorsoX = 10.3, TorsoY = 11.4, TorsoRx = 4.4, TorsoRy = 2.3;
    private const double HeadX = 17.4, HeadY = 7.8, HeadRx = 4.6, HeadRy = 3.9;
    private const double UpperLength = 2.8, LowerLength = 2.6;

    /// <summary>The part map of one frame.</summary>
    public static PartMap Draw(CatPose pose)
    {
        var map = new PartMap(Width, Height);
        Leg(map, 14.9, 12.0, pose.FrontFar, far: true);
        Leg(map, 6.0, 12.0, pose.BackFar, far: true);
        map.Curve(4.8, 10.6, pose.TailControlX, pose.TailControlY, pose.TailTipX, pose.TailTipY, 2.1, 1.4, CatPart.Tail);

        // A bean of three ovals: round haunch, slimmer waist, deep chest.
        map.Ellipse(TorsoX, TorsoY, TorsoRx, TorsoRy, CatPart.Torso);
        map.Ellipse(7.2, 11.1, 3.1, 2.8, CatPart.Torso);
        map.Ellipse(13.5, 11.3, 2.8, 2.7, CatPart.Torso);
        map.EllipseOver(10.6, 13.5, 3.4, 0.9, CatPart.Belly, CatPart.Torso);
        map.EllipseOver(15.1, 12.0, 1.4, 2.0, CatPart.Belly, CatPart.Torso);

        Leg(map, 7.2, 12.4, pose.BackNear, far: false);
        Leg(map, 13.8, 12.4, pose.FrontNear, far: false);

        map.Ellipse(HeadX, HeadY, HeadRx, HeadRy, CatPart.Head);
        map.Polygon(CatPart.Ear, 13.0, 6.4, 14.0, 1.2, 17.0, 4.4);
        if (pose.EarTwitch)
            map.Polygon(CatPart.Ear, 18.0, 4.2, 21.6, 1.8, 21.8, 6.2);
        else
            map.Polygon(CatPart.Ear, 18.0, 4.2, 20.6, 1.0, 21.8, 6.2);
        map.Polygon(CatPart.EarInner, 19.0, 4.4, 20.4, 2.6, 20.9, 5.2);
        map.Polygon(CatPart.EarInner, 14.2, 4.8, 14.4, 2.6, 15.9, 4.4);
        map.EllipseOver(20.4, 9.8, 2.1, 1.5, CatPart.Muzzle, CatPart.Head, CatPart.None);

        Face(map, pose.Eyes);
        Stripes(map);
        return map;
    }

    /// <summary>The face area a colour-point coat darkens: round the snout and up between the eyes.</summary>
    public static bool FaceMask(int x, int y)
    {
        double dx = (x + 0.5 - 20.2) / 2.8, dy = (y + 0.5 - 9.0) / 2.4;
        return dx * dx + dy * dy <= 1.0;
    }

    private static void Leg(PartMap map, double hipX, double hipY, LegPose leg, bool far)
    {
        double ux = hipX + UpperLength * DetMath.Sin(DetMath.Rad(leg.Upper));
        double uy = hipY + UpperLength * DetMath.Cos(DetMath.Rad(leg.Upper));
        double px = ux + LowerLength * DetMath.Sin(DetMath.Rad(leg.Lower));
        double py = uy + LowerLength * DetMath.Cos(DetMath.Rad(leg.Lower));
        var part = far ? CatPart.LegFar : CatPart.LegNear;
        double width = far ? 1.8 : 2.0;
        map.Limb(hipX, hipY, ux, uy, width + 0.5, part, 0, 0.5);
        map.Limb(ux, uy, px, py, width, part, 0.5, 1.0);
        // The paw: the last stretch of the leg, a touch wider so it reads as a foot.
        var paw = far ? CatPart.PawFar : CatPart.PawNear;
        Raster.Ellipse(px + 0.3, py, 1.2, 1.0, (x, y) =>
        {
            if (map[x, y] is CatPart.None or CatPart.LegFar or CatPart.LegNear or CatPart.PawFar || (!far && map[x, y] == CatPart.Belly))
                map.Set(x, y, paw, 1.0);
        });
    }

    private static void Face(PartMap map, EyeState eyes)
    {
        foreach (int x in new[] { 16, 20 })
        {
            switch (eyes)
            {
                case EyeState.Open:
                    map.Set(x, 7, CatPart.Eye);
                    map.Set(x, 8, CatPart.Pupil);
                    break;
                case EyeState.Squint:
                    map.Set(x, 8, CatPart.Line);
                    break;
                default:
                    map.Set(x, 8, CatPart.Line);
                    map.Set(x - 1, 8, x == 20 ? CatPart.Line : map[x - 1, 8]);
                    break;
            }
        }
        map.Set(22, 9, CatPart.Nose);
        map.Set(21, 10, CatPart.Line);
    }

    private static void Stripes(PartMap map)
    {
        // Three tabby bands across the back, slanting towards the tail as they run down.
        foreach (int sx in new[] { 5, 8, 11 })
            for (int y = 9; y <= 10; y++)
                map.SetStripe(sx, y);
        // The forehead "M".
        map.SetStripe(17, 4);
        map.SetStripe(19, 4);
        map.SetStripe(18, 5);
        // Rings on the tail and a bar on each near leg.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double t = map.Param(x, y);
                if (map[x, y] == CatPart.Tail && (t is > 0.3 and < 0.42 || t is > 0.6 and < 0.72 || t > 0.9))
                    map.SetStripe(x, y);
                if (map[x, y] is CatPart.LegNear && t is > 0.3 and < 0.45)
                    map.SetStripe(x, y);
            }
    }
}
