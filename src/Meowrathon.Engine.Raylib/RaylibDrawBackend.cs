using System.Numerics;
using Meowrathon.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// Draws the engine's frames with raylib: textures loaded once per file on first use, render textures, scissor
/// clips. Render textures are colour only (2D drawing needs no depth buffer), and one released is kept for the
/// next of its size, so a camera that takes a fresh image every frame does not make and free one every frame.
/// </summary>
internal sealed class RaylibDrawBackend : IDrawBackend, IDisposable
{
    private const int MaxSpareTargets = 4;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly List<RenderTexture> _renderTextures = new();
    private readonly List<RenderTexture2D> _spareTargets = new();
    private readonly Stack<RectInt> _clips = new();
    private RenderTexture? _target;
    private int _screenW, _screenH;

    /// <summary>Set to a file path to save the next finished frame there as a PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Raised after a screenshot was written (its path).</summary>
    public event Action<string>? ScreenshotTaken;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _screenW = screenWidth;
        _screenH = screenHeight;
        _clips.Clear();
        RL.BeginDrawing();
    }

    public void SetTarget(RenderTexture? target)
    {
        if (_clips.Count > 0)
        {
            RL.EndScissorMode();
            _clips.Clear();
        }

        if (_target != null)
        {
            RL.EndBlendMode();
            RL.EndTextureMode();
        }

        _target = target;
        if (target != null)
        {
            RL.BeginTextureMode(Native(target));
            // Colour blends as usual, but alpha composites "over": an image drawn on an opaque clear stays opaque
            // where half-transparent sprites (dust, a fading cat) fall, so copying it to the screen later shows
            // them exactly as drawing them there would, instead of letting the black under the copy show through.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            RL.BeginBlendMode(BlendMode.CustomSeparate);
        }
    }

    public void Clear(Color color) => RL.ClearBackground(color.ToRaylib());

    public void FillRect(Rect rect, Color color) => RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color.ToRaylib());

    public void PushClip(RectInt rect)
    {
        if (_clips.TryPeek(out var top))
        {
            int x0 = Math.Max(top.X, rect.X), y0 = Math.Max(top.Y, rect.Y);
            int x1 = Math.Min(top.X + top.Width, rect.X + rect.Width), y1 = Math.Min(top.Y + top.Height, rect.Y + rect.Height);
            rect = new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        _clips.Push(rect);
        RL.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        if (_clips.TryPeek(out var top))
        {
            RL.BeginScissorMode(top.X, top.Y, top.Width, top.Height);
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    public void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotationDegrees, bool flipX, bool flipY, Color tint)
    {
        var tex = Native(sprite.Texture);
        var px = sprite.PixelRect;
        var src = new Rectangle(px.X, px.Y, flipX ? -px.Width : px.Width, flipY ? -px.Height : px.Height);
        RL.DrawTexturePro(tex, src, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), origin, rotationDegrees, tint.ToRaylib());
    }

    public void DrawNineSlice(Sprite sprite, Rect dest, float borderScale, Color tint)
    {
        // Raylib's own n-patch keeps borders at one texel per pixel; pixel art needs them scaled with the UI.
        var tex = Native(sprite.Texture);
        var px = sprite.PixelRect;
        var (l, t, r, b) = sprite.Border;
        float dl = l * borderScale, dt = t * borderScale, dr = r * borderScale, db = b * borderScale;
        float scaleDown = MathF.Min(1, MathF.Min(dest.Width / MathF.Max(1, dl + dr), dest.Height / MathF.Max(1, dt + db)));
        dl *= scaleDown;
        dr *= scaleDown;
        dt *= scaleDown;
        db *= scaleDown;
        float[] sx = [px.X, px.X + l, px.X + px.Width - r, px.X + px.Width];
        float[] sy = [px.Y, px.Y + t, px.Y + px.Height - b, px.Y + px.Height];
        float[] dx = [dest.X, dest.X + dl, dest.XMax - dr, dest.XMax];
        float[] dy = [dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax];
        var c = tint.ToRaylib();
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                float sw = sx[i + 1] - sx[i], sh = sy[j + 1] - sy[j];
                float dw = dx[i + 1] - dx[i], dh = dy[j + 1] - dy[j];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0)
                {
                    continue;
                }

                RL.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sw, sh), new Rectangle(MathF.Round(dx[i]), MathF.Round(dy[j]), MathF.Round(dx[i + 1]) - MathF.Round(dx[i]), MathF.Round(dy[j + 1]) - MathF.Round(dy[j])), Vector2.Zero, 0, c);
            }
        }
    }

    public void DrawText(string text, Vector2 position, int fontSize, Color color) =>
        RL.DrawText(text, (int)position.X, (int)position.Y, fontSize, color.ToRaylib());

    public void Blit(RenderTexture source, Rect dest)
    {
        var native = Native(source);
        RL.SetTextureFilter(native.Texture, source.Filter == FilterMode.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        // Render textures are stored bottom-up; a negative source height turns them the right way.
        var src = new Rectangle(0, 0, source.Width, -source.Height);
        RL.DrawTexturePro(native.Texture, src, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public void Release(RenderTexture texture)
    {
        if (texture.BackendHandle is RenderTexture2D native)
        {
            texture.BackendHandle = null;
            _renderTextures.Remove(texture);
            if (_spareTargets.Count < MaxSpareTargets)
            {
                _spareTargets.Add(native);
            }
            else
            {
                RL.UnloadRenderTexture(native);
            }
        }
    }

    /// <summary>Render textures made so far (not reused ones), for tests.</summary>
    internal int TargetsMade { get; private set; }

    public void EndFrame()
    {
        SetTarget(null);
        if (ScreenshotPath is { } path)
        {
            ScreenshotPath = null;

            // Draw calls are batched; flush them so the copy holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
            RL.ExportImage(image, path);
            RL.UnloadImage(image);
            ScreenshotTaken?.Invoke(path);
        }

        RL.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            RL.UnloadTexture(t);
        }

        _textures.Clear();
        foreach (var rt in _renderTextures.ToArray())
        {
            Release(rt);
        }

        foreach (var spare in _spareTargets)
        {
            RL.UnloadRenderTexture(spare);
        }

        _spareTargets.Clear();
    }

    private Texture2D Native(Texture texture)
    {
        if (texture.BackendHandle is Texture2D cached)
        {
            return cached;
        }

        if (!_textures.TryGetValue(texture.FilePath, out var t))
        {
            t = RL.LoadTexture(texture.FilePath);
            RL.SetTextureFilter(t, texture.Filter == FilterMode.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            _textures[texture.FilePath] = t;
        }

        texture.BackendHandle = t;
        return t;
    }

    private RenderTexture2D Native(RenderTexture texture)
    {
        if (texture.BackendHandle is RenderTexture2D cached)
        {
            return cached;
        }

        int spare = -1;
        for (int i = 0; i < _spareTargets.Count && spare < 0; i++)
        {
            spare = _spareTargets[i].Texture.Width == texture.Width && _spareTargets[i].Texture.Height == texture.Height ? i : -1;
        }

        RenderTexture2D rt;
        if (spare >= 0)
        {
            rt = _spareTargets[spare];
            _spareTargets.RemoveAt(spare);
        }
        else
        {
            rt = LoadColourTarget(texture.Width, texture.Height);
            TargetsMade++;
        }

        texture.BackendHandle = rt;
        _renderTextures.Add(texture);
        return rt;
    }

    private static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return RL.LoadRenderTexture(width, height);
        }

        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(fbo);
            return RL.LoadRenderTexture(width, height);
        }

        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }
}
