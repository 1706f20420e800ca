namespace Meowrathon.Engine.Rendering;

/// <summary>An image file that sprites cut their frames from. The drawing backend loads it on first use.</summary>
public sealed class Texture
{
    /// <summary>Describes an image file of known pixel size.</summary>
    public Texture(string filePath, int width, int height)
    {
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>Full path of the PNG file.</summary>
    public string FilePath { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Sampling when scaled.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Point;

    /// <summary>The backend's loaded copy (opaque to the engine), kept so that drawing needs no look-up.</summary>
    public object? BackendHandle { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"texture {Path.GetFileName(FilePath)} {Width}x{Height}";
}
