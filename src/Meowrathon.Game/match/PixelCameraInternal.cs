using Meowrathon.Engine;

namespace Meowrathon.Game.Match;

/// <summary>
/// The pixel-perfect view calculation: an integer zoom from the reference resolution, the off-screen image,
/// the pixel rectangle, the orthographic size and the snapping grid. Integer divisions round toward zero.
/// </summary>
public sealed class PixelCameraInternal
{
    internal IPixelCamera m_Component;

    /// <summary>The camera's orthographic size before this component changed it.</summary>
    public float originalOrthoSize;

    /// <summary>Whether the camera's object carries a post-processing layer.</summary>
    public bool hasPostProcessLayer;

    /// <summary>Both crops set.</summary>
    public bool cropFrameXAndY;

    /// <summary>Either crop set.</summary>
    public bool cropFrameXOrY;

    /// <summary>Both crops and stretch-fill set.</summary>
    public bool useStretchFill;

    /// <summary>Screen pixels per art pixel.</summary>
    public int zoom = 1;

    /// <summary>Whether the camera renders into a smaller off-screen image.</summary>
    public bool useOffscreenRT;

    /// <summary>Width of the off-screen image.</summary>
    public int offscreenRTWidth;

    /// <summary>Height of the off-screen image.</summary>
    public int offscreenRTHeight;

    /// <summary>Viewport in screen pixels; all zero for the whole screen.</summary>
    public RectInt pixelRect;

    /// <summary>The orthographic size to use.</summary>
    public float orthoSize = 1.0f;

    /// <summary>World units per snapped pixel.</summary>
    public float unitsPerPixel;

    /// <summary>Creates the calculator for a camera's settings.</summary>
    public PixelCameraInternal(IPixelCamera component) => m_Component = component;

    /// <summary>Computes zoom, off-screen image, pixel rectangle, orthographic size and snapping for a screen.</summary>
    public void CalculateCameraProperties(int screenWidth, int screenHeight)
    {
        int ppu = m_Component.assetsPPU, rx = m_Component.refResolutionX, ry = m_Component.refResolutionY;
        bool cropX = m_Component.cropFrameX, cropY = m_Component.cropFrameY, upscale = m_Component.upscaleRT;
        cropFrameXAndY = cropX && cropY;
        cropFrameXOrY = cropX || cropY;
        useStretchFill = cropFrameXAndY && m_Component.stretchFill;

        zoom = Math.Max(1, Math.Min(screenHeight / ry, screenWidth / rx));

        useOffscreenRT = false;
        offscreenRTWidth = 0;
        offscreenRTHeight = 0;
        if (cropFrameXOrY && upscale)
        {
            useOffscreenRT = true;
            if (cropFrameXAndY)
            {
                offscreenRTWidth = rx;
                offscreenRTHeight = ry;
            }
            else if (cropY)
            {
                offscreenRTWidth = Even(screenWidth / zoom);
                offscreenRTHeight = ry;
            }
            else
            {
                offscreenRTWidth = rx;
                offscreenRTHeight = Even(screenHeight / zoom);
            }
        }
        else if (cropFrameXOrY && useStretchFill)
        {
            useOffscreenRT = true;
            offscreenRTWidth = zoom * rx;
            offscreenRTHeight = zoom * ry;
        }
        else if (!cropFrameXOrY && zoom > 1 && upscale)
        {
            useOffscreenRT = true;
            offscreenRTWidth = Even(screenWidth / zoom);
            offscreenRTHeight = Even(screenHeight / zoom);
        }

        pixelRect = default;
        if (cropFrameXOrY && !upscale && !useStretchFill)
        {
            int w, h;
            if (cropFrameXAndY)
            {
                w = zoom * rx;
                h = zoom * ry;
            }
            else if (cropY)
            {
                w = screenWidth;
                h = zoom * ry;
            }
            else
            {
                w = zoom * rx;
                h = screenHeight;
            }

            pixelRect = new RectInt((screenWidth - w) / 2, (screenHeight - h) / 2, w, h);
        }
        else if (useOffscreenRT)
        {
            pixelRect = new RectInt(0, 0, offscreenRTWidth, offscreenRTHeight);
        }

        if (cropY)
        {
            orthoSize = ry * 0.5f / ppu;
        }
        else if (cropX)
        {
            float aspect = pixelRect.IsZero ? screenWidth / (float)screenHeight : pixelRect.Width / (float)pixelRect.Height;
            orthoSize = rx / aspect * 0.5f / ppu;
        }
        else if (upscale && zoom > 1)
        {
            orthoSize = offscreenRTHeight * 0.5f / ppu;
        }
        else
        {
            float h = pixelRect.IsZero ? screenHeight : pixelRect.Height;
            orthoSize = h * 0.5f / (zoom * ppu);
        }

        unitsPerPixel = m_Component.pixelSnapping || upscale ? 1f / ppu : 1f / (ppu * zoom);
    }

    /// <summary>Where the upscaled off-screen image goes on the screen after rendering.</summary>
    public RectInt CalculatePostRenderPixelRect(float cameraAspect, int screenWidth, int screenHeight)
    {
        if (useStretchFill)
        {
            if (cameraAspect < screenWidth / (float)screenHeight)
            {
                int w = (int)(screenHeight * cameraAspect);
                return new RectInt((screenWidth - w) / 2, 0, w, screenHeight);
            }

            int h = (int)(screenWidth / cameraAspect);
            return new RectInt(0, (screenHeight - h) / 2, screenWidth, h);
        }

        int width = zoom * offscreenRTWidth, height = zoom * offscreenRTHeight;
        return new RectInt((screenWidth - width) / 2, (screenHeight - height) / 2, width, height);
    }

    private static int Even(int v) => v / 2 * 2;
}
