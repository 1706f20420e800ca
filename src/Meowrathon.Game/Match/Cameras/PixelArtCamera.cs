using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Match.Cameras;

/// <summary>
/// Renders the scene into a low-resolution image of a fixed pixel count and copies it to the screen, smooth
/// or sharp, optionally window-boxed at whole-number scales. Independent of <see cref="PixelCamera"/>.
/// </summary>
public sealed class PixelArtCamera : Component, ICameraListener
{
    /// <summary>Screen size at the last set-up.</summary>
    public Vector2 ScreenResolution { get; set; }

    /// <summary>Size of the low-resolution image.</summary>
    public Vector2 InternalResolution { get; set; }

    /// <summary>Size of the sharp intermediate image.</summary>
    public Vector2 UpscaledResolution { get; set; }

    /// <summary>Copies the image with bilinear filtering.</summary>
    public bool Smooth { get; set; }

    /// <summary>Stretches the copy so pixels stay square when the aspect is not matched.</summary>
    public bool ForceSquarePixels { get; set; }

    /// <summary>Pixel count of the image.</summary>
    public Vector2 Pixels { get; set; } = new(90, 160);

    /// <summary>Art pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100;

    /// <summary>Asks for a stencil buffer in the image.</summary>
    public bool RequireStencilBuffer { get; set; }

    /// <summary>Shape of one pixel.</summary>
    public Vector2 PixelAspectRatio { get; set; } = new(1, 1);

    /// <summary>Keeps the target aspect with bars instead of widening the image.</summary>
    public bool Windowboxing { get; set; }

    /// <summary>With window-boxing, scales by whole numbers only.</summary>
    public bool IntegerScaleOnly { get; set; }

    /// <summary>Copies through <see cref="UpscaleMaterial"/>.</summary>
    public bool UseUpscaleShader { get; set; }

    /// <summary>The sharp-bilinear upscaling material.</summary>
    public Material? UpscaleMaterial { get; set; }

    /// <summary>The low-resolution image of the current frame.</summary>
    public RenderTexture? Rt { get; set; }

    /// <summary>Normalised viewport on the screen.</summary>
    public Rect ViewportRect { get; set; } = Rect.Unit;

    /// <summary>Aspect of the pixel grid.</summary>
    public float TargetAspectRatio { get; set; }

    /// <summary>Aspect of the screen at the last set-up.</summary>
    public float CurrentAspectRatio { get; set; }

    /// <summary>Scale of the final copy.</summary>
    public Vector2 FinalBlitStretch { get; set; } = Vector2.One;

    /// <summary>The camera drawn through this component.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The UI canvas matched to the pixel grid.</summary>
    public Canvas? MainCanvas { get; set; }

    private RenderTexture? _upscaled;

    /// <summary>Creates the upscaling material and turns it on (what an editor reset does).</summary>
    public void Reset()
    {
        UpscaleMaterial = new Material("Hidden/BilinearSharp");
        var (w, h) = Screen();
        UpscaleMaterial.SetVector("_DestinationResolution", new Vector4(w, h, 0, 0));
        UseUpscaleShader = true;
    }

    void ICameraListener.OnPreRender(Camera camera)
    {
        if (camera != MainCamera)
        {
            return;
        }

        var (w, h) = Screen();
        if (MathF.Abs(w / (float)h - CurrentAspectRatio) > 1e-6f)
        {
            SetUp();
        }

        if (InternalResolution.X < 1 || InternalResolution.Y < 1)
        {
            return;
        }

        Rt = new RenderTexture((int)InternalResolution.X, (int)InternalResolution.Y)
        {
            Filter = Smooth || UseUpscaleShader ? FilterMode.Bilinear : FilterMode.Point,
        };
        camera.TargetTexture = Rt;
        camera.Rect = Rect.Unit;
    }

    void ICameraListener.OnPostRender(Camera camera)
    {
        if (camera != MainCamera || Rt == null)
        {
            return;
        }

        camera.Rect = ViewportRect;
        camera.TargetTexture = null;
        var g = Graphics.Of(Runtime);
        var (w, h) = Screen();
        var dest = new Rect(ViewportRect.X * w, (1 - ViewportRect.YMax) * h, ViewportRect.Width * w, ViewportRect.Height * h);
        g.SetTarget(null);
        if (Smooth)
        {
            g.Blit(Rt, Stretched(dest));
        }
        else
        {
            // Sharp bilinear (the upscale material's effect too): scale up by whole pixels first, then smooth the remainder.
            int k = (int)MathF.Ceiling(w / InternalResolution.X);
            UpscaledResolution = InternalResolution * k;
            if (_upscaled == null || _upscaled.Width != (int)UpscaledResolution.X || _upscaled.Height != (int)UpscaledResolution.Y)
            {
                if (_upscaled != null)
                {
                    g.Backend?.Release(_upscaled);
                }

                _upscaled = new RenderTexture((int)UpscaledResolution.X, (int)UpscaledResolution.Y) { Filter = FilterMode.Bilinear };
            }

            Rt.Filter = FilterMode.Point;
            g.SetTarget(_upscaled);
            g.Blit(Rt, new Rect(0, 0, _upscaled.Width, _upscaled.Height));
            g.SetTarget(null);
            g.Blit(_upscaled, Stretched(dest));
        }

        g.Backend?.Release(Rt);
        Rt = null;
    }

    /// <inheritdoc />
    protected override void Start() => SetUp();

    private Rect Stretched(Rect dest)
    {
        // A stretch above 1 shows the image smaller, centred (the copy's offset is (stretch - 1) / -2).
        float sw = dest.Width / FinalBlitStretch.X, sh = dest.Height / FinalBlitStretch.Y;
        return new Rect(dest.X + ((dest.Width - sw) * 0.5f), dest.Y + ((dest.Height - sh) * 0.5f), sw, sh);
    }

    private void SetUp()
    {
        MainCamera ??= Camera.MainOf(Runtime);
        MainCanvas ??= Runtime.Find("Canvas")?.GetComponent<Canvas>();
        if (Pixels.X == 0 || Pixels.Y == 0)
        {
            return;
        }

        if (Rt != null)
        {
            Graphics.Of(Runtime).Backend?.Release(Rt);
            Rt = null;
        }

        var (w, h) = Screen();
        ScreenResolution = new Vector2(w, h);
        float r = PixelAspectRatio.X > 0 && PixelAspectRatio.Y > 0 ? PixelAspectRatio.X / PixelAspectRatio.Y : 1;
        TargetAspectRatio = r * Pixels.X / Pixels.Y;
        CurrentAspectRatio = w / (float)h;
        InternalResolution = Pixels;
        if (TargetAspectRatio != CurrentAspectRatio && !Windowboxing)
        {
            if (CurrentAspectRatio > TargetAspectRatio)
            {
                InternalResolution = InternalResolution with { X = MathF.Round(CurrentAspectRatio * Pixels.Y / r, MidpointRounding.ToEven) };
            }
            else
            {
                InternalResolution = InternalResolution with { Y = MathF.Round(r * Pixels.X / CurrentAspectRatio, MidpointRounding.ToEven) };
            }
        }

        ViewportRect = Rect.Unit;
        if (Windowboxing)
        {
            float s = MathF.Floor(w / InternalResolution.X);
            float vw, vh;
            if (TargetAspectRatio < CurrentAspectRatio)
            {
                vh = IntegerScaleOnly ? s * InternalResolution.Y / h : 1;
                vw = TargetAspectRatio / CurrentAspectRatio * vh;
            }
            else
            {
                vw = IntegerScaleOnly ? s * InternalResolution.X / w : 1;
                vh = CurrentAspectRatio / TargetAspectRatio * vw;
            }

            ViewportRect = new Rect((1 - vw) / 2, (1 - vh) / 2, vw, vh);
        }

        FinalBlitStretch = Vector2.One;
        if (ForceSquarePixels && !Windowboxing && TargetAspectRatio != CurrentAspectRatio)
        {
            float internalAspect = InternalResolution.X / InternalResolution.Y;
            if (TargetAspectRatio < CurrentAspectRatio)
            {
                FinalBlitStretch = FinalBlitStretch with { X = CurrentAspectRatio / internalAspect };
            }
            else
            {
                FinalBlitStretch = FinalBlitStretch with { Y = internalAspect / CurrentAspectRatio };
            }
        }

        if (MainCanvas != null)
        {
            MainCanvas.WorldCamera = MainCamera;
            MainCanvas.ScaleMode = CanvasScaleMode.Expand;
            MainCanvas.ReferencePixelsPerUnit = PixelsPerUnit;
            MainCanvas.ReferenceResolution = Windowboxing
                ? Pixels
                : new Vector2(w / InternalResolution.X * Pixels.X / (h / InternalResolution.Y), Pixels.Y);
        }

        if (MainCamera != null)
        {
            MainCamera.OrthographicSize = InternalResolution.Y * 0.5f / PixelsPerUnit;
        }

        Graphics.Of(Runtime).SetGlobalFloat("PIXELS_PER_UNIT", PixelsPerUnit);
    }

    private (int W, int H) Screen()
    {
        var g = Graphics.Of(Runtime);
        return (Math.Max(1, g.ScreenWidth), Math.Max(1, g.ScreenHeight));
    }
}
