using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Match;

/// <summary>
/// Renders the scene into a low-resolution image of a fixed pixel count and copies it to the screen, smooth
/// or sharp, optionally window-boxed at whole-number scales. Independent of <see cref="PixelCamera"/>.
/// </summary>
public sealed class PixelArtCamera : Component, ICameraListener
{
    /// <summary>Screen size at the last set-up.</summary>
    public Vector2 screenResolution;

    /// <summary>Size of the low-resolution image.</summary>
    public Vector2 internalResolution;

    /// <summary>Size of the sharp intermediate image.</summary>
    public Vector2 upscaledResolution;

    /// <summary>Copies the image with bilinear filtering.</summary>
    public bool smooth;

    /// <summary>Stretches the copy so pixels stay square when the aspect is not matched.</summary>
    public bool forceSquarePixels;

    /// <summary>Pixel count of the image.</summary>
    public Vector2 pixels = new(90, 160);

    /// <summary>Art pixels per world unit.</summary>
    public float pixelsPerUnit = 100;

    /// <summary>Asks for a stencil buffer in the image.</summary>
    public bool requireStencilBuffer;

    /// <summary>Shape of one pixel.</summary>
    public Vector2 pixelAspectRatio = new(1, 1);

    /// <summary>Keeps the target aspect with bars instead of widening the image.</summary>
    public bool windowboxing;

    /// <summary>With window-boxing, scales by whole numbers only.</summary>
    public bool integerScaleOnly;

    /// <summary>Copies through <see cref="upscaleMaterial"/>.</summary>
    public bool useUpscaleShader;

    /// <summary>The sharp-bilinear upscaling material.</summary>
    public Material? upscaleMaterial;

    /// <summary>The low-resolution image of the current frame.</summary>
    public RenderTexture? rt;

    /// <summary>Normalised viewport on the screen.</summary>
    public Rect viewportRect = Rect.Unit;

    /// <summary>Aspect of the pixel grid.</summary>
    public float targetAspectRatio;

    /// <summary>Aspect of the screen at the last set-up.</summary>
    public float currentAspectRatio;

    /// <summary>Scale of the final copy.</summary>
    public Vector2 finalBlitStretch = Vector2.One;

    /// <summary>The camera drawn through this component.</summary>
    public Camera? mainCamera;

    /// <summary>The UI canvas matched to the pixel grid.</summary>
    public Canvas? mainCanvas;

    private RenderTexture? _upscaled;

    /// <summary>Creates the upscaling material and turns it on (what an editor reset does).</summary>
    public void Reset()
    {
        upscaleMaterial = new Material("Hidden/BilinearSharp");
        var (w, h) = Screen();
        upscaleMaterial.SetVector("_DestinationResolution", new Vector4(w, h, 0, 0));
        useUpscaleShader = true;
    }

    void ICameraListener.OnPreRender(Camera camera)
    {
        if (camera != mainCamera)
        {
            return;
        }

        var (w, h) = Screen();
        if (MathF.Abs(w / (float)h - currentAspectRatio) > 1e-6f)
        {
            SetUp();
        }

        if (internalResolution.X < 1 || internalResolution.Y < 1)
        {
            return;
        }

        rt = new RenderTexture((int)internalResolution.X, (int)internalResolution.Y)
        {
            Filter = smooth || useUpscaleShader ? FilterMode.Bilinear : FilterMode.Point,
        };
        camera.TargetTexture = rt;
        camera.Rect = Rect.Unit;
    }

    void ICameraListener.OnPostRender(Camera camera)
    {
        if (camera != mainCamera || rt == null)
        {
            return;
        }

        camera.Rect = viewportRect;
        camera.TargetTexture = null;
        var g = Graphics.Of(Runtime);
        var (w, h) = Screen();
        var dest = new Rect(viewportRect.X * w, (1 - viewportRect.YMax) * h, viewportRect.Width * w, viewportRect.Height * h);
        g.SetTarget(null);
        if (smooth)
        {
            g.Blit(rt, Stretched(dest));
        }
        else
        {
            // Sharp bilinear (the upscale material's effect too): scale up by whole pixels first, then smooth the remainder.
            int k = (int)MathF.Ceiling(w / internalResolution.X);
            upscaledResolution = internalResolution * k;
            if (_upscaled == null || _upscaled.Width != (int)upscaledResolution.X || _upscaled.Height != (int)upscaledResolution.Y)
            {
                if (_upscaled != null)
                {
                    g.Backend?.Release(_upscaled);
                }

                _upscaled = new RenderTexture((int)upscaledResolution.X, (int)upscaledResolution.Y) { Filter = FilterMode.Bilinear };
            }

            rt.Filter = FilterMode.Point;
            g.SetTarget(_upscaled);
            g.Blit(rt, new Rect(0, 0, _upscaled.Width, _upscaled.Height));
            g.SetTarget(null);
            g.Blit(_upscaled, Stretched(dest));
        }

        g.Backend?.Release(rt);
        rt = null;
    }

    /// <inheritdoc />
    protected override void Start() => SetUp();

    private Rect Stretched(Rect dest)
    {
        // A stretch above 1 shows the image smaller, centred (the copy's offset is (stretch - 1) / -2).
        float sw = dest.Width / finalBlitStretch.X, sh = dest.Height / finalBlitStretch.Y;
        return new Rect(dest.X + ((dest.Width - sw) * 0.5f), dest.Y + ((dest.Height - sh) * 0.5f), sw, sh);
    }

    private void SetUp()
    {
        mainCamera ??= Camera.MainOf(Runtime);
        mainCanvas ??= Runtime.Find("Canvas")?.GetComponent<Canvas>();
        if (pixels.X == 0 || pixels.Y == 0)
        {
            return;
        }

        if (rt != null)
        {
            Graphics.Of(Runtime).Backend?.Release(rt);
            rt = null;
        }

        var (w, h) = Screen();
        screenResolution = new Vector2(w, h);
        float r = pixelAspectRatio.X > 0 && pixelAspectRatio.Y > 0 ? pixelAspectRatio.X / pixelAspectRatio.Y : 1;
        targetAspectRatio = r * pixels.X / pixels.Y;
        currentAspectRatio = w / (float)h;
        internalResolution = pixels;
        if (targetAspectRatio != currentAspectRatio && !windowboxing)
        {
            if (currentAspectRatio > targetAspectRatio)
            {
                internalResolution.X = MathF.Round(currentAspectRatio * pixels.Y / r, MidpointRounding.ToEven);
            }
            else
            {
                internalResolution.Y = MathF.Round(r * pixels.X / currentAspectRatio, MidpointRounding.ToEven);
            }
        }

        viewportRect = Rect.Unit;
        if (windowboxing)
        {
            float s = MathF.Floor(w / internalResolution.X);
            float vw, vh;
            if (targetAspectRatio < currentAspectRatio)
            {
                vh = integerScaleOnly ? s * internalResolution.Y / h : 1;
                vw = targetAspectRatio / currentAspectRatio * vh;
            }
            else
            {
                vw = integerScaleOnly ? s * internalResolution.X / w : 1;
                vh = currentAspectRatio / targetAspectRatio * vw;
            }

            viewportRect = new Rect((1 - vw) / 2, (1 - vh) / 2, vw, vh);
        }

        finalBlitStretch = Vector2.One;
        if (forceSquarePixels && !windowboxing && targetAspectRatio != currentAspectRatio)
        {
            float internalAspect = internalResolution.X / internalResolution.Y;
            if (targetAspectRatio < currentAspectRatio)
            {
                finalBlitStretch.X = currentAspectRatio / internalAspect;
            }
            else
            {
                finalBlitStretch.Y = internalAspect / currentAspectRatio;
            }
        }

        if (mainCanvas != null)
        {
            mainCanvas.WorldCamera = mainCamera;
            mainCanvas.ScaleMode = CanvasScaleMode.Expand;
            mainCanvas.ReferencePixelsPerUnit = pixelsPerUnit;
            mainCanvas.ReferenceResolution = windowboxing
                ? pixels
                : new Vector2(w / internalResolution.X * pixels.X / (h / internalResolution.Y), pixels.Y);
        }

        if (mainCamera != null)
        {
            mainCamera.OrthographicSize = internalResolution.Y * 0.5f / pixelsPerUnit;
        }

        Graphics.Of(Runtime).SetGlobalFloat("PIXELS_PER_UNIT", pixelsPerUnit);
    }

    private (int W, int H) Screen()
    {
        var g = Graphics.Of(Runtime);
        return (Math.Max(1, g.ScreenWidth), Math.Max(1, g.ScreenHeight));
    }
}
