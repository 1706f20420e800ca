namespace Meowrathon.ArtGen.Sheets;

/// <summary>Where one frame landed in its sheet's picture: top-left pixel and size.</summary>
public sealed record PlacedFrame(SpriteFrame Frame, int X, int Y)
{
    /// <summary>Width of the frame in pixels.</summary>
    public int W => Frame.Image.Width;

    /// <summary>Height of the frame in pixels.</summary>
    public int H => Frame.Image.Height;
}
