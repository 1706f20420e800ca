using System.Numerics;
using Meowrathon.Engine.UI;

namespace Meowrathon.Engine.Rendering;

/// <summary>
/// Draws a frame: every camera in depth order (with its listeners' callbacks around it), then the UI canvases,
/// then the immediate-mode GUI. Without a backend (headless) it still runs the callbacks and the UI layout, so
/// that everything the game computes from them behaves the same without a window.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer
{
    private static readonly IComparer<SpriteRenderer> DrawOrder = Comparer<SpriteRenderer>.Create(CompareDrawOrder);
    private readonly IDrawBackend? _backend;
    private readonly List<ICameraListener> _listeners = new();
    private readonly List<IImmediateGui> _guiHandlers = new();
    private ICameraListener[] _listenerCopy = new ICameraListener[8];
    private Camera[] _cameras = new Camera[4];
    private SpriteRenderer[] _sorted = new SpriteRenderer[256];
    private RenderTexture? _intermediate;

    /// <summary>Creates a renderer drawing through <paramref name="backend"/> (null: draw nothing).</summary>
    public SceneRenderer(IDrawBackend? backend) => _backend = backend;

    /// <summary>Sprites drawn in the last frame (after culling).</summary>
    public int SpritesDrawn { get; private set; }

    /// <inheritdoc />
    public void Render(Runtime runtime)
    {
        var g = Graphics.Of(runtime);
        var b = _backend;
        g.Backend = b;
        SpritesDrawn = 0;
        try
        {
            b?.BeginFrame(g.ScreenWidth, g.ScreenHeight);
            b?.SetTarget(null);
            b?.Clear(Color.Black);
            int n = CollectCameras(g);
            for (int i = 0; i < n; i++)
            {
                var cam = _cameras[i];
                _cameras[i] = null!;
                if (cam.IsActiveAndEnabled)
                {
                    RenderCamera(runtime, g, cam, b);
                }
            }

            b?.SetTarget(null);
            UiSystem.Find(runtime)?.Render(b);
            g.Gui.BeginPass(b);

            // A handler may add or remove handlers; the pass calls those present when it began.
            _guiHandlers.Clear();
            _guiHandlers.AddRange(g.GuiHandlers);
            for (int i = 0; i < _guiHandlers.Count; i++)
            {
                try
                {
                    _guiHandlers[i].OnGui(g.Gui);
                }
                catch (Exception e)
                {
                    runtime.Log.Exception(e);
                }
            }

            _guiHandlers.Clear();
        }
        finally
        {
            b?.EndFrame();
            g.Backend = null;
        }
    }

    private int CollectCameras(Graphics g)
    {
        var cams = g.Cameras;
        if (_cameras.Length < cams.Count)
        {
            _cameras = new Camera[cams.Count * 2];
        }

        int n = 0;
        for (int k = 0; k < cams.Count; k++)
        {
            var c = cams[k];
            // Insertion by depth keeps the enable order among equal depths.
            int j = n++;
            while (j > 0 && _cameras[j - 1].Depth > c.Depth)
            {
                _cameras[j] = _cameras[j - 1];
                j--;
            }

            _cameras[j] = c;
        }

        return n;
    }

    private void RenderCamera(Runtime runtime, Graphics g, Camera cam, IDrawBackend? b)
    {
        // The callbacks run for the listeners present when the camera began, even if one of them adds or
        // removes components; the copy is a reused buffer, so a frame allocates nothing for it.
        _listeners.Clear();
        cam.SceneObject.GetComponents(_listeners);
        int listenerCount = _listeners.Count;
        if (_listenerCopy.Length < listenerCount)
        {
            _listenerCopy = new ICameraListener[listenerCount * 2];
        }

        _listeners.CopyTo(_listenerCopy);
        _listeners.Clear();
        var listeners = new ReadOnlySpan<ICameraListener>(_listenerCopy, 0, listenerCount);
        foreach (var l in listeners)
        {
            try
            {
                l.OnPreCull(cam);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e);
            }
        }

        foreach (var l in listeners)
        {
            try
            {
                l.OnPreRender(cam);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e);
            }
        }

        // Listeners may retarget the camera just before it draws (the low-resolution pixel camera does).
        var viewport = cam.ScreenViewport();
        RenderTexture? target = cam.TargetTexture;
        RenderTexture? intermediate = null;
        var drawViewport = viewport;
        if (target == null && cam.ForceIntoRenderTexture)
        {
            intermediate = Intermediate(b, Math.Max(1, (int)viewport.Width), Math.Max(1, (int)viewport.Height));
            target = intermediate;
            drawViewport = new Rect(0, 0, intermediate.Width, intermediate.Height);
        }

        int drawn = 0, count = 0;
        float snap = g.PixelSnapSpacing;
        if (b != null)
        {
            b.SetTarget(target);
            b.PushClip(ClipOf(drawViewport));
            if (cam.ClearsColor)
            {
                b.FillRect(drawViewport, cam.BackgroundColor);
            }

            count = Collect(g, cam);
            // A sharp copy scaled up by whole pixels shows a sprite exactly as drawing it on the screen would only
            // if the sprite covers whole pixels of the small image one texel each. The first one that does not
            // (scaled, turned, or off the grid) and everything drawn over it go on the screen after the copy.
            bool sharpCopy = intermediate != null && cam.IntermediateFilter == FilterMode.Point;
            drawn = DrawSprites(cam.WorldToTargetMatrix(drawViewport), snap, 0, count, sharpCopy, b);
            b.PopClip();
        }

        foreach (var l in listeners)
        {
            try
            {
                l.OnPostRender(cam);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e);
            }
        }

        Array.Clear(_listenerCopy, 0, listenerCount);

        if (intermediate != null && b != null)
        {
            intermediate.Filter = cam.IntermediateFilter;
            b.SetTarget(null);
            var onScreen = cam.ScreenViewport();
            b.Blit(intermediate, onScreen);
            if (drawn < count)
            {
                b.PushClip(ClipOf(onScreen));
                DrawSprites(cam.WorldToTargetMatrix(onScreen), snap, drawn, count, false, b);
                b.PopClip();
            }
        }

        Array.Clear(_sorted, 0, count);
    }

    private RenderTexture Intermediate(IDrawBackend? b, int w, int h)
    {
        if (_intermediate is { } t && t.Width == w && t.Height == h)
        {
            return t;
        }

        if (_intermediate != null)
        {
            b?.Release(_intermediate);
        }

        _intermediate = new RenderTexture(w, h);
        return _intermediate;
    }

    /// <summary>Culls and sorts the renderers <paramref name="cam"/> shows into the drawing list; returns their number.</summary>
    private int Collect(Graphics g, Camera cam)
    {
        var renderers = g.Renderers;
        if (_sorted.Length < renderers.Count)
        {
            _sorted = new SpriteRenderer[renderers.Count * 2];
        }

        var view = cam.ViewRect;
        int n = 0;
        for (int k = 0; k < renderers.Count; k++)
        {
            var r = renderers[k];
            if (r.Sprite != null && r.Color.A > 0 && (cam.CullingMask & (1 << r.SceneObject.Layer)) != 0 && Visible(r.Bounds, view))
            {
                _sorted[n++] = r;
            }
        }

        Array.Sort(_sorted, 0, n, DrawOrder);
        return n;
    }

    /// <summary>
    /// Draws the list from <paramref name="from"/> up to <paramref name="to"/>; with <paramref name="wholeTexels"/>
    /// it stops at the first sprite that would not cover whole pixels one texel each. Returns where it stopped.
    /// </summary>
    private int DrawSprites(in Matrix4x4 toTarget, float snap, int from, int to, bool wholeTexels, IDrawBackend b)
    {
        for (int i = from; i < to; i++)
        {
            if (!Place(_sorted[i], toTarget, snap, out var placed))
            {
                continue;
            }

            if (wholeTexels && !placed.WholeTexels)
            {
                return i;
            }

            b.DrawSprite(_sorted[i].Sprite!, placed.Dest, placed.Origin, placed.Degrees, placed.FlipX, placed.FlipY, _sorted[i].Color);
            SpritesDrawn++;
        }

        return to;
    }

    private static bool Place(SpriteRenderer r, in Matrix4x4 toTarget, float snap, out Placement placed)
    {
        placed = default;
        var sprite = r.Sprite!;
        var m = r.Transform.LocalToWorldMatrix;
        if (snap > 0)
        {
            var t = m.Translation;
            m.Translation = new Vector3(MathF.Round(t.X / snap) * snap, MathF.Round(t.Y / snap) * snap, t.Z);
        }

        var full = m * toTarget;
        var du = new Vector2(full.M11, full.M12);
        var dv = new Vector2(full.M21, full.M22);
        float lenX = du.Length(), lenY = dv.Length();
        if (lenX < 1e-6f || lenY < 1e-6f)
        {
            return false;
        }

        // On screen y points down, so an unmirrored sprite has a negative determinant here.
        bool mirrored = (du.X * dv.Y) - (du.Y * dv.X) > 0;
        float angle = mirrored ? MathF.Atan2(-du.Y, -du.X) : MathF.Atan2(du.Y, du.X);
        bool flipX = r.FlipX ^ mirrored, flipY = r.FlipY;
        var size = sprite.WorldSize;
        float w = size.X * lenX, h = size.Y * lenY;
        var pivot = sprite.Pivot;
        var origin = new Vector2(flipX ? (1 - pivot.X) * w : pivot.X * w, flipY ? pivot.Y * h : (1 - pivot.Y) * h);
        float degrees = angle * (180f / MathF.PI);
        float x = full.M41, y = full.M42;
        bool wholeTexels = false;
        if (MathF.Abs(degrees) < 0.01f)
        {
            // Unrotated pixel art lands on whole pixels.
            degrees = 0;
            float left = x - origin.X, top = y - origin.Y;
            var texels = sprite.PixelRect;
            wholeTexels = OnWhole(left) && OnWhole(top) && MathF.Abs(w - texels.Width) < 1e-3f && MathF.Abs(h - texels.Height) < 1e-3f;
            x = MathF.Round(left) + origin.X;
            y = MathF.Round(top) + origin.Y;
        }

        placed = new Placement(new Rect(x, y, w, h), origin, degrees, flipX, flipY, wholeTexels);
        return true;
    }

    private static bool OnWhole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

    private static RectInt ClipOf(Rect r) => new((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    private static bool Visible(Bounds b, Rect view) =>
        b.Max.X >= view.XMin && b.Min.X <= view.XMax && b.Max.Y >= view.YMin && b.Min.Y <= view.YMax;

    private static int CompareDrawOrder(SpriteRenderer a, SpriteRenderer b)
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        // Farther sprites (larger z, away from a camera looking down +z) first.
        c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Where and how one sprite goes on the target.</summary>
    private readonly record struct Placement(Rect Dest, Vector2 Origin, float Degrees, bool FlipX, bool FlipY, bool WholeTexels);
}
