using System.Numerics;

namespace Meowrathon.Engine.Rendering;

/// <summary>
/// An orthographic camera: it shows <see cref="OrthographicSize"/> world units above and below its centre in its
/// viewport. Viewports are given normalised (<see cref="Rect"/>) or in screen pixels (<see cref="PixelRect"/>),
/// both with the origin at the bottom-left of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Tag of the camera that <see cref="MainOf"/> returns.</summary>
    public const string MainCameraTag = "MainCamera";

    private Matrix4x4? _worldToCamera;
    private float? _aspect;
    private Rect _rect = Rect.Unit;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    /// <summary>Colour the viewport is cleared to before drawing.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Whether the viewport is cleared before drawing.</summary>
    public bool ClearsColor { get; set; } = true;

    /// <summary>Cameras with a lower depth draw first.</summary>
    public int Depth { get; set; }

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Draws into an intermediate image that is copied to the screen after the post-render callbacks.</summary>
    public bool ForceIntoRenderTexture { get; set; }

    /// <summary>Sampling of the intermediate image when it is copied to the screen.</summary>
    public FilterMode IntermediateFilter { get; set; } = FilterMode.Point;

    /// <summary>Multisampling (not offered by the window; always off unless set).</summary>
    public bool AllowMsaa { get; set; }

    /// <summary>Only objects on layers in this mask are drawn (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Normalised viewport on the screen, (0, 0, 1, 1) for the whole screen.</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The viewport in screen pixels, origin at the bottom-left; setting it sets <see cref="Rect"/>.</summary>
    public RectInt PixelRect
    {
        get
        {
            var (w, h) = ScreenSize;
            int x = (int)MathF.Round(_rect.X * w), y = (int)MathF.Round(_rect.Y * h);
            int x1 = (int)MathF.Round(_rect.XMax * w), y1 = (int)MathF.Round(_rect.YMax * h);
            return new RectInt(x, y, x1 - x, y1 - y);
        }
        set
        {
            var (w, h) = ScreenSize;
            _rect = new Rect(value.X / (float)w, value.Y / (float)h, value.Width / (float)w, value.Height / (float)h);
        }
    }

    /// <summary>Viewport width in pixels.</summary>
    public int PixelWidth => PixelRect.Width;

    /// <summary>Viewport height in pixels.</summary>
    public int PixelHeight => PixelRect.Height;

    /// <summary>Width over height of the view; the viewport's own unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a)
            {
                return a;
            }

            var r = PixelRect;
            return r.Height <= 0 ? 1 : r.Width / (float)r.Height;
        }
        set => _aspect = value;
    }

    /// <summary>Matrix from world space to camera space (the camera looks along its -z in camera space).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? (Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1));
        set => _worldToCamera = value;
    }

    /// <summary>True while a custom view matrix is set.</summary>
    public bool HasCustomViewMatrix => _worldToCamera.HasValue;

    private (int W, int H) ScreenSize
    {
        get
        {
            var rt = SceneObject.Runtime;
            if (TargetTexture is { } t)
            {
                return (t.Width, t.Height);
            }

            if (rt == null)
            {
                return (1280, 720);
            }

            var g = Graphics.Of(rt);
            return (Math.Max(1, g.ScreenWidth), Math.Max(1, g.ScreenHeight));
        }
    }

    /// <summary>The enabled camera tagged "MainCamera" of <paramref name="runtime"/> (else the first enabled one), or null.</summary>
    public static Camera? MainOf(Runtime runtime)
    {
        var cams = Graphics.Of(runtime).Cameras;
        foreach (var c in cams)
        {
            if (c.Tag == MainCameraTag)
            {
                return c;
            }
        }

        return cams.Count > 0 ? cams[0] : null;
    }

    /// <summary>Goes back to the view matrix that follows the camera's transform.</summary>
    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>Goes back to the viewport's own aspect.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The world-space rectangle the camera shows.</summary>
    public Rect ViewRect
    {
        get
        {
            float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
            Matrix4x4.Invert(WorldToCameraMatrix, out var toWorld);
            var c = Vector3.Transform(Vector3.Zero, toWorld);
            return new Rect(c.X - halfW, c.Y - halfH, halfW * 2, halfH * 2);
        }
    }

    /// <summary>
    /// The matrix that maps world points to pixels of a target whose viewport is <paramref name="viewport"/>
    /// (origin top-left, y down).
    /// </summary>
    public Matrix4x4 WorldToTargetMatrix(Rect viewport)
    {
        float halfH = MathF.Max(OrthographicSize, 1e-6f), halfW = halfH * Aspect;
        float sx = viewport.Width / (2 * halfW), sy = viewport.Height / (2 * halfH);
        return WorldToCameraMatrix
            * Matrix4x4.CreateScale(sx, -sy, 1)
            * Matrix4x4.CreateTranslation(viewport.X + (viewport.Width * 0.5f), viewport.Y + (viewport.Height * 0.5f), 0);
    }

    /// <summary>The screen pixel (origin top-left) that shows a world point.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToTargetMatrix(ScreenViewport()));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The world point shown at a screen pixel (origin top-left), on the z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix4x4.Invert(WorldToTargetMatrix(ScreenViewport()), out var inv);
        var p = Vector3.Transform(new Vector3(screen, 0), inv);
        return p with { Z = 0 };
    }

    /// <summary>The viewport in screen pixels with the origin at the top-left.</summary>
    internal Rect ScreenViewport()
    {
        var r = PixelRect;
        var (_, h) = ScreenSize;
        return new Rect(r.X, h - (r.Y + r.Height), r.Width, r.Height);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Graphics.Of(Runtime).Add(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (SceneObject.Runtime is { } rt)
        {
            Graphics.Of(rt).Remove(this);
        }
    }
}
