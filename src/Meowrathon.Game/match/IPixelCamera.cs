namespace Meowrathon.Game.Match;

/// <summary>The settings a pixel-perfect camera calculation reads.</summary>
public interface IPixelCamera
{
    /// <summary>Art pixels per world unit.</summary>
    int assetsPPU { get; set; }

    /// <summary>Reference width in art pixels.</summary>
    int refResolutionX { get; set; }

    /// <summary>Reference height in art pixels.</summary>
    int refResolutionY { get; set; }

    /// <summary>Render at low resolution and scale up.</summary>
    bool upscaleRT { get; set; }

    /// <summary>Snap sprites to the art-pixel grid.</summary>
    bool pixelSnapping { get; set; }

    /// <summary>Crop the view horizontally to the reference width.</summary>
    bool cropFrameX { get; set; }

    /// <summary>Crop the view vertically to the reference height.</summary>
    bool cropFrameY { get; set; }

    /// <summary>With both crops, stretch the cropped frame to fill the screen.</summary>
    bool stretchFill { get; set; }
}
