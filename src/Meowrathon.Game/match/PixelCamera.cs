using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Match;

/// <summary>
/// Renders art drawn at <see cref="assetsPPU"/> pixels per unit crisply on any screen: an integer zoom, an
/// optional crop to the reference frame in black, an optional low-resolution image scaled up, and a view
/// snapped to the pixel grid. The first time it sets the view it raises <see cref="cameraInitialised"/>.
/// </summary>
public sealed class PixelCamera : Component, IPixelCamera, ICameraListener, IImmediateGui
{
    /// <summary>True once <see cref="cameraInitialised"/> has been raised.</summary>
    public bool cameraReady;

    /// <summary>Raised once, the first time the view is set.</summary>
    public GameEvent? cameraInitialised;

    internal int m_AssetsPPU = 100;
    internal int m_RefResolutionX = 320;
    internal int m_RefResolutionY = 180;
    internal bool m_UpscaleRT;
    internal bool m_PixelSnapping;
    internal bool m_CropFrameX;
    internal bool m_CropFrameY;
    internal bool m_StretchFill;
    internal Camera? m_Camera;
    internal PixelCameraInternal m_Internal;

    /// <summary>Creates the component with its calculator.</summary>
    public PixelCamera() => m_Internal = new PixelCameraInternal(this);

    /// <inheritdoc />
    public int assetsPPU
    {
        get => m_AssetsPPU;
        set => m_AssetsPPU = Math.Max(1, value);
    }

    /// <inheritdoc />
    public int refResolutionX
    {
        get => m_RefResolutionX;
        set => m_RefResolutionX = Math.Max(1, value);
    }

    /// <inheritdoc />
    public int refResolutionY
    {
        get => m_RefResolutionY;
        set => m_RefResolutionY = Math.Max(1, value);
    }

    /// <inheritdoc />
    public bool upscaleRT
    {
        get => m_UpscaleRT;
        set => m_UpscaleRT = value;
    }

    /// <inheritdoc />
    public bool pixelSnapping
    {
        get => m_PixelSnapping;
        set => m_PixelSnapping = value;
    }

    /// <inheritdoc />
    public bool cropFrameX
    {
        get => m_CropFrameX;
        set => m_CropFrameX = value;
    }

    /// <inheritdoc />
    public bool cropFrameY
    {
        get => m_CropFrameY;
        set => m_CropFrameY = value;
    }

    /// <inheritdoc />
    public bool stretchFill
    {
        get => m_StretchFill;
        set => m_StretchFill = value;
    }

    /// <summary>Screen pixels per art pixel.</summary>
    public int pixelRatio => m_Internal.zoom;

    /// <summary>A point rounded to the snapping grid (halves to even); unchanged when there is no grid.</summary>
    public Vector3 RoundToPixel(Vector3 position)
    {
        float upp = m_Internal.unitsPerPixel;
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
        if (m_Camera == null)
        {
            return;
        }

        var position = Transform.Position;
        var offset = RoundToPixel(position) - position;
        offset.Z = -offset.Z;
        m_Camera.WorldToCameraMatrix = Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateTranslation(-offset);
    }

    void ICameraListener.OnPreCull(Camera camera)
    {
        if (camera != m_Camera)
        {
            return;
        }

        PixelSnap();
        if (!m_Internal.pixelRect.IsZero)
        {
            camera.PixelRect = m_Internal.pixelRect;
        }
        else
        {
            camera.Rect = Rect.Unit;
        }

        camera.OrthographicSize = m_Internal.orthoSize;
        if (!cameraReady)
        {
            cameraReady = true;
            cameraInitialised?.Raise();
        }
    }

    void ICameraListener.OnPreRender(Camera camera)
    {
        if (camera != m_Camera)
        {
            return;
        }

        var g = Graphics.Of(Runtime);
        if (m_Internal.cropFrameXOrY && !camera.ForceIntoRenderTexture && !camera.AllowMsaa)
        {
            g.Clear(Color.Black);
        }

        g.PixelSnapSpacing = m_Internal.unitsPerPixel;
    }

    void ICameraListener.OnPostRender(Camera camera)
    {
        if (camera != m_Camera)
        {
            return;
        }

        var g = Graphics.Of(Runtime);
        g.PixelSnapSpacing = 0;
        if (camera.ForceIntoRenderTexture)
        {
            g.ClearScreen(Color.Black);
        }

        if (m_Internal.useOffscreenRT)
        {
            camera.IntermediateFilter = m_Internal.useStretchFill ? FilterMode.Bilinear : FilterMode.Point;
            camera.PixelRect = m_Internal.CalculatePostRenderPixelRect(camera.Aspect, g.ScreenWidth, g.ScreenHeight);
        }
    }

    void IImmediateGui.OnGui(Gui gui)
    {
#if DEBUG
        if (m_Camera == null)
        {
            return;
        }

        var g = Graphics.Of(Runtime);
        var old = gui.Tint;
        gui.Tint = Color.Red;
        int w = m_Internal.useOffscreenRT ? m_Internal.offscreenRTWidth : m_Camera.PixelWidth;
        int h = m_Internal.useOffscreenRT ? m_Internal.offscreenRTHeight : m_Camera.PixelHeight;
        float y = 10;
        if (w % 2 != 0 || h % 2 != 0)
        {
            gui.Box(new Rect(10, y, 420, 40), $"Rendering at an odd-numbered resolution ({w} * {h}).\nPixel Perfect Camera may not work properly in this situation.");
            y += 50;
        }

        if (g.ScreenWidth < refResolutionX || g.ScreenHeight < refResolutionY)
        {
            gui.Box(new Rect(10, y, 420, 40), "Screen resolution is smaller than the reference resolution. Image may appear stretched or cropped.");
        }

        gui.Tint = old;
#endif
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_Camera = GetComponent<Camera>();
        m_Internal = new PixelCameraInternal(this);
        m_Internal.originalOrthoSize = m_Camera?.OrthographicSize ?? 5;
        m_Internal.hasPostProcessLayer = SceneObject.Components.Any(c => c.GetType().Name == "PostProcessLayer");
        if (m_Camera?.TargetTexture != null)
        {
            LogWarning($"Rendering to a render texture is not supported by the pixel camera (camera '{m_Camera.Name}').");
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Graphics.Of(Runtime).AddGui(this);

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var g = Graphics.Of(Runtime);
        m_Internal.CalculateCameraProperties(g.ScreenWidth, g.ScreenHeight);
        if (m_Camera != null)
        {
            m_Camera.ForceIntoRenderTexture = m_Internal.hasPostProcessLayer || m_Internal.useOffscreenRT;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (SceneObject.Runtime is { } rt)
        {
            Graphics.Of(rt).RemoveGui(this);
        }

        if (m_Camera == null)
        {
            return;
        }

        m_Camera.Rect = Rect.Unit;
        m_Camera.OrthographicSize = m_Internal.originalOrthoSize;
        m_Camera.ForceIntoRenderTexture = m_Internal.hasPostProcessLayer;
        m_Camera.ResetAspect();
        m_Camera.ResetWorldToCameraMatrix();
    }
}
