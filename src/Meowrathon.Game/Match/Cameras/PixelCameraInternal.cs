using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Cameras;

/// <summary>
/// The pixel-perfect view calculation: an integer zoom from the reference resolution, the off-screen image,
/// the pixel rectangle, the orthographic size and the snapping grid. Integer divisions round toward zero.
/// </summary>
public sealed class PixelCameraInternal
{
    internal IPixelCamera Component;

    /// <summary>The camera's orthographic size before this component changed it.</summary>
    public float OriginalOrthoSize { get; set; }

    /// <summary>Whether the camera's object carries a post-processing layer.</summary>
    public bool HasPostProcessLayer { get; set; }

    /// <summary>Both crops set.</summary>
    public bool CropFrameXAndY { get; set; }

    /// <summary>Either crop set.</summary>
    public bool CropFrameXOrY { get; set; }

    /// <summary>Both crops and stretch-fill set.</summary>
    public bool UseStretchFill { get; set; }

    /// <summary>Screen pixels per art pixel.</summary>
    public int Zoom { get; set; } = 1;

    /// <summary>Whether the camera renders into a smaller off-screen image.</summary>
    public bool UseOffscreenRT { get; set; }

    /// <summary>Width of the off-screen image.</summary>
    public int OffscreenRTWidth { get; set; }

    /// <summary>Height of the off-screen image.</summary>
    public int OffscreenRTHeight { get; set; }

    /// <summary>Viewport in screen pixels; all zero for the whole screen.</summary>
    public RectInt PixelRect { get; set; }

    /// <summary>The orthographic size to use.</summary>
    public float OrthoSize { get; set; } = 1.0f;

    /// <summary>World units per snapped pixel.</summary>
    public float UnitsPerPixel { get; set; }

    /// <summary>Creates the calculator for a camera's settings.</summary>
    public PixelCameraInternal(IPixelCamera component) => Component = component;

    /// <summary>Computes zoom, off-screen image, pixel rectangle, orthographic size and snapping for a screen.</summary>
    public void CalculateCameraProperties(int screenWidth, int screenHeight)
    {
        int ppu = Component.AssetsPpu, rx = Component.RefResolutionX, ry = Component.RefResolutionY;
        bool cropX = Component.CropFrameX, cropY = Component.CropFrameY, upscale = Component.UpscaleRT;
        CropFrameXAndY = cropX && cropY;
        CropFrameXOrY = cropX || cropY;
        UseStretchFill = CropFrameXAndY && Component.StretchFill;

        Zoom = Math.Max(1, Math.Min(screenHeight / ry, screenWidth / rx));

        UseOffscreenRT = false;
        OffscreenRTWidth = 0;
        OffscreenRTHeight = 0;
        if (CropFrameXOrY && upscale)
        {
            UseOffscreenRT = true;
            if (CropFrameXAndY)
            {
                OffscreenRTWidth = rx;
                OffscreenRTHeight = ry;
            }
            else if (cropY)
            {
                OffscreenRTWidth = Even(screenWidth / Zoom);
                OffscreenRTHeight = ry;
            }
            else
            {
                OffscreenRTWidth = rx;
                OffscreenRTHeight = Even(screenHeight / Zoom);
            }
        }
        else if (CropFrameXOrY && UseStretchFill)
        {
            UseOffscreenRT = true;
            OffscreenRTWidth = Zoom * rx;
            OffscreenRTHeight = Zoom * ry;
        }
        else if (!CropFrameXOrY && Zoom > 1 && upscale)
        {
            UseOffscreenRT = true;
            OffscreenRTWidth = FillScreen ? EvenUp(CeilDiv(screenWidth, Zoom)) : Even(screenWidth / Zoom);
            OffscreenRTHeight = FillScreen ? EvenUp(CeilDiv(screenHeight, Zoom)) : Even(screenHeight / Zoom);
        }

        PixelRect = default;
        if (CropFrameXOrY && !upscale && !UseStretchFill)
        {
            int w, h;
            if (CropFrameXAndY)
            {
                w = Zoom * rx;
                h = Zoom * ry;
            }
            else if (cropY)
            {
                w = screenWidth;
                h = Zoom * ry;
            }
            else
            {
                w = Zoom * rx;
                h = screenHeight;
            }

            PixelRect = new RectInt((screenWidth - w) / 2, (screenHeight - h) / 2, w, h);
        }
        else if (UseOffscreenRT)
        {
            PixelRect = new RectInt(0, 0, OffscreenRTWidth, OffscreenRTHeight);
        }

        if (cropY)
        {
            OrthoSize = ry * 0.5f / ppu;
        }
        else if (cropX)
        {
            float aspect = PixelRect.IsZero ? screenWidth / (float)screenHeight : PixelRect.Width / (float)PixelRect.Height;
            OrthoSize = rx / aspect * 0.5f / ppu;
        }
        else if (upscale && Zoom > 1)
        {
            OrthoSize = OffscreenRTHeight * 0.5f / ppu;
        }
        else
        {
            float h = PixelRect.IsZero ? screenHeight : PixelRect.Height;
            OrthoSize = h * 0.5f / (Zoom * ppu);
        }

        UnitsPerPixel = Component.PixelSnapping || upscale ? 1f / ppu : 1f / (ppu * Zoom);
    }

    /// <summary>
    /// Without a crop, rounds the low-resolution image up rather than down, so that scaled up by whole pixels it
    /// covers the whole screen: the few screen pixels beyond a whole number of art pixels show more of the world
    /// (cut off at the screen's edges) instead of staying black.
    /// </summary>
    public bool FillScreen { get; set; }

    /// <summary>Where the upscaled off-screen image goes on the screen after rendering.</summary>
    public RectInt CalculatePostRenderPixelRect(float cameraAspect, int screenWidth, int screenHeight)
    {
        if (UseStretchFill)
        {
            if (cameraAspect < screenWidth / (float)screenHeight)
            {
                int w = (int)(screenHeight * cameraAspect);
                return new RectInt((screenWidth - w) / 2, 0, w, screenHeight);
            }

            int h = (int)(screenWidth / cameraAspect);
            return new RectInt(0, (screenHeight - h) / 2, screenWidth, h);
        }

        int width = Zoom * OffscreenRTWidth, height = Zoom * OffscreenRTHeight;
        return new RectInt((screenWidth - width) / 2, (screenHeight - height) / 2, width, height);
    }

    private static int Even(int v) => v / 2 * 2;

    private static int EvenUp(int v) => (v + 1) / 2 * 2;

    private static int CeilDiv(int v, int d) => (v + d - 1) / d;
}
