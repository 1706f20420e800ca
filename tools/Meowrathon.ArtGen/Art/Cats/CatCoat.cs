using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// The colours of one cat body: fur ramp and its middle step, where the lighter fur goes, tabby
/// stripes, siamese points or tuxedo whites, and eye, nose and inner-ear colours.
/// </summary>
public sealed record CatCoat(string Id, Ramp Fur, int FurBase, Ramp Light, int LightBase, Rgba EyeColour)
{
    /// <summary>Tabby stripes darken the fur by this many steps (0 for a plain coat).</summary>
    public int StripeDepth { get; init; }

    /// <summary>Colour-point coat (siamese): ears, mask, paws, legs and tail in the point ramp.</summary>
    public Ramp? Points { get; init; }

    /// <summary>Middle step of the point ramp.</summary>
    public int PointBase { get; init; } = 2;

    /// <summary>White paws as well as the chest and muzzle (the tuxedo look).</summary>
    public bool WhitePaws { get; init; }

    /// <summary>Nose colour.</summary>
    public Rgba Nose { get; init; } = Palette.Pink[4];

    /// <summary>Inside of the ears.</summary>
    public Rgba EarInner { get; init; } = Palette.Pink[3];

    /// <summary>The grey tabby every new player starts with.</summary>
    public static readonly CatCoat Morvail = new("morvail", Palette.Grey, 3, Palette.Grey, 5, Palette.Green[5]) { StripeDepth = 2 };

    /// <summary>Orange tabby with a cream chest.</summary>
    public static readonly CatCoat Ginger = new("ginger", Palette.Orange, 3, Palette.Cream, 4, Palette.Green[5]) { StripeDepth = 1 };

    /// <summary>Black with white chest, muzzle and socks.</summary>
    public static readonly CatCoat Tuxedo = new("tuxedo", Palette.Night, 3, Palette.Grey, 6, Palette.Gold[4]) { WhitePaws = true, Nose = Palette.Pink[3] };

    /// <summary>Cream with seal-brown points and blue eyes.</summary>
    public static readonly CatCoat Siamese = new("siamese", Palette.Cream, 4, Palette.Cream, 5, Palette.Blue[4])
    {
        Points = Palette.Brown,
        PointBase = 2,
        Nose = Palette.Brown[1],
        EarInner = Palette.Brown[2],
    };

    /// <summary>All bodies, the default first.</summary>
    public static IReadOnlyList<CatCoat> All { get; } = [Morvail, Ginger, Tuxedo, Siamese];

    /// <summary>Which material a fur pixel takes: the fur, the lighter fur or the points.</summary>
    public (Ramp Ramp, int Level) Material(CatPart part, double param, bool maskArea)
    {
        bool point = Points is not null && (part is CatPart.Ear or CatPart.PawNear or CatPart.PawFar or CatPart.Muzzle
            || maskArea
            || (part == CatPart.Tail && param > 0.35)
            || (part is CatPart.LegNear or CatPart.LegFar && param > 0.45));
        if (point) return (Points!, PointBase);
        bool light = part is CatPart.Belly or CatPart.Muzzle || (WhitePaws && part is CatPart.PawNear or CatPart.PawFar);
        return light ? (Light, LightBase) : (Fur, FurBase);
    }
}
