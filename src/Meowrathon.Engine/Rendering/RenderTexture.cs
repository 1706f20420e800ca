namespace Meowrathon.Engine.Rendering;

/// <summary>An off-screen image a camera can draw into and that is then copied to the screen.</summary>
public sealed class RenderTexture
{
    /// <summary>Creates a render texture of the given size in pixels.</summary>
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        }

        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Sampling when the image is copied at another size.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Point;

    /// <summary>The backend's copy (opaque to the engine).</summary>
    public object? BackendHandle { get; set; }
}
