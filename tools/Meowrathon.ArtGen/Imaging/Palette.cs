namespace Meowrathon.ArtGen.Imaging;

/// <summary>
/// The game's one palette. Every sprite picks from these ramps so the cats, the maps and the
/// interface read as one world; the ramps lean warm in the lights and cool in the shadows.
/// </summary>
public static class Palette
{
    /// <summary>The near-black used for outlines of characters and interface elements.</summary>
    public static readonly Rgba Ink = Rgba.Hex(0x1b1424);

    /// <summary>Pure white for glints and text highlights.</summary>
    public static readonly Rgba White = Rgba.Hex(0xffffff);

    /// <summary>Cool greys.</summary>
    public static readonly Ramp Grey = new(0x24222f, 0x3a3a4e, 0x55586e, 0x7a7d93, 0xa3a7b9, 0xcdd1dc, 0xf1f2f6);

    /// <summary>Oranges from rust to peach.</summary>
    public static readonly Ramp Orange = new(0x3d1f1c, 0x6b2f1f, 0xa3471f, 0xd9702a, 0xf29e3d, 0xffc870, 0xffe5b0);

    /// <summary>Wood and earth browns.</summary>
    public static readonly Ramp Brown = new(0x2a1a18, 0x472b23, 0x6b4331, 0x8f623e, 0xb48552, 0xd6ac78, 0xeed4a6);

    /// <summary>Foliage greens.</summary>
    public static readonly Ramp Green = new(0x142a1f, 0x1d4529, 0x2b6633, 0x478a39, 0x72ad42, 0xa3d15a, 0xd0eb8c);

    /// <summary>Sky and water blues.</summary>
    public static readonly Ramp Blue = new(0x141c3b, 0x1e3170, 0x2b529e, 0x3d7ccc, 0x61a6e8, 0x95cff5, 0xcdefff);

    /// <summary>Dusk purples.</summary>
    public static readonly Ramp Purple = new(0x1c1330, 0x2f1f4a, 0x4a2d6b, 0x6d438f, 0x9766b5, 0xc39ad6, 0xe8d0f0);

    /// <summary>Reds into pinks.</summary>
    public static readonly Ramp Red = new(0x36101e, 0x65192a, 0xa02a35, 0xd84a45, 0xf27d6b, 0xffb09e, 0xffdcd2);

    /// <summary>Magenta pinks for bows and candy colours.</summary>
    public static readonly Ramp Pink = new(0x3f1232, 0x6e1f53, 0xa8336f, 0xdd5a93, 0xf58bb6, 0xffbcd6, 0xffe3ee);

    /// <summary>Golds for coins, crowns and badges.</summary>
    public static readonly Ramp Gold = new(0x4a2a0c, 0x80500f, 0xbf8116, 0xe8b321, 0xfad94a, 0xfff08a, 0xfffbd4);

    /// <summary>Ice and teal.</summary>
    public static readonly Ramp Ice = new(0x16323d, 0x265a66, 0x3c8c96, 0x62bcc0, 0x94e0dc, 0xc8f5ef, 0xf0fffc);

    /// <summary>Creams for the siamese coat and paper.</summary>
    public static readonly Ramp Cream = new(0x8a6b4d, 0xb8946a, 0xd9bb8e, 0xead3a8, 0xf5e6c6, 0xfcf3e0, 0xfffcf4);

    /// <summary>Near-black blues for the tuxedo coat and night shadows.</summary>
    public static readonly Ramp Night = new(0x0f0d17, 0x1a1826, 0x262436, 0x353349, 0x48465e, 0x5e5c76);
}
