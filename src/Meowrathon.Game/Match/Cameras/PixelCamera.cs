using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Match.Cameras;

/// <summary>
/// Renders art drawn at <see cref="AssetsPpu"/> pixels per unit crisply on any screen: an integer zoom, an
/// optional crop to the reference frame in black, an optional low-resolution image scaled up, and a view
/// snapped to the pixel grid. The first time it sets the view it raises <see cref="CameraInitialised"/>.
/// </summary>
public sealed class PixelCamera : Component, IPixelCamera, ICameraListener, IImmediateGui
{
    /// <summary>True once <see cref="CameraInitialised"/> has been raised.</summary>
    public bool CameraReady { get; set; }

    /// <summary>Raised once, the first time the view is set.</summary>
    public Channel? CameraInitialised { get; set; }

    private int _assetsPPU = 100;
    private int _refResolutionX = 320;
    private int _refResolutionY = 180;

    /// <summary>Creates the component with its calculator.</summary>
    public PixelCamera() => Internal = new PixelCameraInternal(this);

    /// <summary>The camera whose view is kept on the pixel grid.</summary>
    internal Camera? Camera { get; set; }

    /// <summary>The zoom and crop calculator.</summary>
    internal PixelCameraInternal Internal { get; private set; }

    /// <inheritdoc />
    public int AssetsPpu
    {
        get => _assetsPPU;
        set => _assetsPPU = Math.Max(1, value);
    }

    /// <inheritdoc />
    public int RefResolutionX
    {
        get => _refResolutionX;
        set => _refResolutionX = Math.Max(1, value);
    }

    /// <inheritdoc />
    public int RefResolutionY
    {
        get => _refResolutionY;
        set => _refResolutionY = Math.Max(1, value);
    }

    /// <inheritdoc />
    public bool UpscaleRT { get; set; }

    /// <inheritdoc />
    public bool PixelSnapping { get; set; }

    /// <inheritdoc />
    public bool CropFrameX { get; set; }

    /// <inheritdoc />
    public bool CropFrameY { get; set; }

    /// <inheritdoc />
    public bool StretchFill { get; set; }

    /// <summary>Screen pixels per art pixel.</summary>
    public int PixelRatio => Internal.Zoom;

    /// <summary>Without a crop: the scaled-up image covers the whole screen, its overflow cut at the edges (see <see cref="PixelCameraInternal.FillScreen"/>).</summary>
    public bool FillScreen
    {
        get => Internal.FillScreen;
        set => Internal.FillScreen = value;
    }

    /// <summary>A point rounded to the snapping grid (halves to even); unchanged when there is no grid.</summary>
    public Vector3 RoundToPixel(Vector3 position)
    {
        float upp = Internal.UnitsPerPixel;
        if (upp == 0)
        {
            return position;
        }

        return new Vector3(
            upp * MathF.Round(position.X / upp, MidpointRounding.ToEven),
            upp * MathF.Round(position.Y / upp, MidpointRounding.ToEven),
            upp * MathF.Round(position.Z / upp, MidpointRounding.ToEven));
    }

    /// <summary>Shifts the camera's view matrix onto the pixel grid; the camera object itself does not move.</summary>
    public void PixelSnap()
    {
        if (Camera == null)
        {
            return;
        }

        var position = Transform.Position;
        var offset = RoundToPixel(position) - position;
        offset.Z = -offset.Z;
        Camera.WorldToCameraMatrix = Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateTranslation(-offset);
    }

    void ICameraListener.OnPreCull(Camera camera)
    {
        if (camera != Camera)
        {
            return;
        }

        PixelSnap();
        if (!Internal.PixelRect.IsZero)
        {
            camera.PixelRect = Internal.PixelRect;
        }
        else
        {
            camera.Rect = Rect.Unit;
        }

        camera.OrthographicSize = Internal.OrthoSize;
        if (!CameraReady)
        {
            CameraReady = true;
            CameraInitialised?.Raise();
        }
    }

    void ICameraListener.OnPreRender(Camera camera)
    {
        if (camera != Camera)
        {
            return;
        }

        var g = Graphics.Of(Runtime);
        if (Internal.CropFrameXOrY && !camera.ForceIntoRenderTexture && !camera.AllowMsaa)
        {
            g.Clear(Color.Black);
        }

        g.PixelSnapSpacing = Internal.UnitsPerPixel;
    }

    void ICameraListener.OnPostRender(Camera camera)
    {
        if (camera != Camera)
        {
            return;
        }

        var g = Graphics.Of(Runtime);
        g.PixelSnapSpacing = 0;
        if (camera.ForceIntoRenderTexture)
        {
            g.ClearScreen(Color.Black);
        }

        if (Internal.UseOffscreenRT)
        {
            camera.IntermediateFilter = Internal.UseStretchFill ? FilterMode.Bilinear : FilterMode.Point;
            camera.PixelRect = Internal.CalculatePostRenderPixelRect(camera.Aspect, g.ScreenWidth, g.ScreenHeight);
        }
    }

    void IImmediateGui.OnGui(Gui gui)
    {
#if DEBUG
        if (Camera == null)
        {
            return;
        }

        var g = Graphics.Of(Runtime);
        var old = gui.Tint;
        gui.Tint = Color.Red;
        int w = Internal.UseOffscreenRT ? Internal.OffscreenRTWidth : Camera.PixelWidth;
        int h = Internal.UseOffscreenRT ? Internal.OffscreenRTHeight : Camera.PixelHeight;
        float y = 10;
        if (w % 2 != 0 || h % 2 != 0)
        {
            gui.Box(new Rect(10, y, 420, 40), $"Rendering at an odd-numbered resolution ({w} * {h}).\nPixel Perfect Camera may not work properly in this situation.");
            y += 50;
        }

        if (g.ScreenWidth < RefResolutionX || g.ScreenHeight < RefResolutionY)
        {
            gui.Box(new Rect(10, y, 420, 40), "Screen resolution is smaller than the reference resolution. Image may appear stretched or cropped.");
        }

        gui.Tint = old;
#endif
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Camera = GetComponent<Camera>();
        Internal = new PixelCameraInternal(this) { FillScreen = Internal.FillScreen };
        Internal.OriginalOrthoSize = Camera?.OrthographicSize ?? 5;
        Internal.HasPostProcessLayer = SceneObject.Components.Any(c => c.GetType().Name == "PostProcessLayer");
        if (Camera?.TargetTexture != null)
        {
            LogWarning($"Rendering to a render texture is not supported by the pixel camera (camera '{Camera.Name}').");
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Graphics.Of(Runtime).AddGui(this);

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var g = Graphics.Of(Runtime);
        Internal.CalculateCameraProperties(g.ScreenWidth, g.ScreenHeight);
        if (Camera != null)
        {
            Camera.ForceIntoRenderTexture = Internal.HasPostProcessLayer || Internal.UseOffscreenRT;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (SceneObject.Runtime is { } rt)
        {
            Graphics.Of(rt).RemoveGui(this);
        }

        if (Camera == null)
        {
            return;
        }

        Camera.Rect = Rect.Unit;
        Camera.OrthographicSize = Internal.OriginalOrthoSize;
        Camera.ForceIntoRenderTexture = Internal.HasPostProcessLayer;
        Camera.ResetAspect();
        Camera.ResetWorldToCameraMatrix();
    }
}
