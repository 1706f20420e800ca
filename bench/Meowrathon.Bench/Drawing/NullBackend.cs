/*
 * Stands in for a real drawing backend while frames are timed: each drawing call only raises one
 * shared counter, so the caller's work is measured without any rendering.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Bench.Drawing;

/// <summary>A backend that accepts every call and draws nothing: what is left is the engine's own share of a frame.</summary>
internal sealed class NullBackend : IDrawBackend
{
    /// <summary>
    /// Runs on across frames, as nothing resets it. Frame begins and ends, clips, target changes
    /// and releases count one each, just like sprites and text.
    /// </summary>
    public long Calls { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight) => Calls++;

    public void SetTarget(RenderTexture? target) => Calls++;

    public void Clear(Color color) => Calls++;

    public void FillRect(Rect rect, Color color) => Calls++;

    public void PushClip(RectInt rect) => Calls++;

    public void PopClip() => Calls++;

    public void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotationDegrees, bool flipX, bool flipY, Color tint) => Calls++;

    public void DrawNineSlice(Sprite sprite, Rect dest, float borderScale, Color tint) => Calls++;

    public void DrawText(string text, Vector2 position, int fontSize, Color color) => Calls++;

    public void Blit(RenderTexture source, Rect dest) => Calls++;

    public void Release(RenderTexture texture) => Calls++;

    public void EndFrame() => Calls++;
}
