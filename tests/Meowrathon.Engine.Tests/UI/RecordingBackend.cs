/*
 * Keeps what one frame asked to be drawn, in lists a test can read afterwards. BeginFrame empties
 * the lists and raises Frames, so a test must read them before the next frame begins, while the
 * frame count carries on. Calls such as Clear, PopClip and Release leave no trace.
 */
using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.Tests.UI;

/// <summary>A drawing backend that keeps what it was asked to draw in the last frame, in order.</summary>
internal sealed class RecordingBackend : IDrawBackend
{
    public List<(Rect Rect, Color Color)> Fills { get; } = new();

    public List<(string Text, Vector2 Position, int Size, Color Color)> Texts { get; } = new();

    public List<(Sprite Sprite, Rect Dest, Vector2 Origin, float Rotation, bool FlipX, bool FlipY, Color Tint)> Sprites { get; } = new();

    public List<RectInt> Clips { get; } = new();

    public List<(RenderTexture Source, Rect Dest, FilterMode Filter)> Blits { get; } = new();

    public List<RenderTexture?> Targets { get; } = new();

    /// <summary>Sprite names and "blit" in drawing order; a sprite drawn into a texture is marked "(texture)".</summary>
    public List<string> Order { get; } = new();

    public int Frames { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        Frames++;
        Fills.Clear();
        Texts.Clear();
        Sprites.Clear();
        Clips.Clear();
        Blits.Clear();
        Targets.Clear();
        Order.Clear();
    }

    public void SetTarget(RenderTexture? target) => Targets.Add(target);

    public void Clear(Color color)
    {
    }

    public void FillRect(Rect rect, Color color) => Fills.Add((rect, color));

    public void PushClip(RectInt rect) => Clips.Add(rect);

    public void PopClip()
    {
    }

    public void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotationDegrees, bool flipX, bool flipY, Color tint)
    {
        Sprites.Add((sprite, dest, origin, rotationDegrees, flipX, flipY, tint));
        // The last target set decides the mark: after SetTarget with a texture, a sprite "cat" is
        // noted as "cat (texture)". After SetTarget(null), or before a target is set in this
        // frame, it is plain "cat".
        Order.Add(Targets.LastOrDefault() == null ? sprite.Name : $"{sprite.Name} (texture)");
    }

    /// <summary>
    /// Goes into Sprites with zero origin and rotation but not into Order, so the two lists can
    /// differ in length.
    /// </summary>
    public void DrawNineSlice(Sprite sprite, Rect dest, float borderScale, Color tint) =>
        Sprites.Add((sprite, dest, Vector2.Zero, 0, false, false, tint));

    public void DrawText(string text, Vector2 position, int fontSize, Color color) => Texts.Add((text, position, fontSize, color));

    public void Blit(RenderTexture source, Rect dest)
    {
        // The filter is copied at the time of the call, so a later change to the texture's Filter
        // does not alter the record.
        Blits.Add((source, dest, source.Filter));
        Order.Add("blit");
    }

    public void Release(RenderTexture texture)
    {
    }

    public void EndFrame()
    {
    }
}
