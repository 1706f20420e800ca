namespace Meowrathon.Game.Match.Cameras;

/// <summary>The settings a pixel-perfect camera calculation reads.</summary>
public interface IPixelCamera
{
    /// <summary>Art pixels per world unit.</summary>
    int AssetsPpu { get; set; }

    /// <summary>Reference width in art pixels.</summary>
    int RefResolutionX { get; set; }

    /// <summary>Reference height in art pixels.</summary>
    int RefResolutionY { get; set; }

    /// <summary>Render at low resolution and scale up.</summary>
    bool UpscaleRT { get; set; }

    /// <summary>Snap sprites to the art-pixel grid.</summary>
    bool PixelSnapping { get; set; }

    /// <summary>Crop the view horizontally to the reference width.</summary>
    bool CropFrameX { get; set; }

    /// <summary>Crop the view vertically to the reference height.</summary>
    bool CropFrameY { get; set; }

    /// <summary>With both crops, stretch the cropped frame to fill the screen.</summary>
    bool StretchFill { get; set; }
}
