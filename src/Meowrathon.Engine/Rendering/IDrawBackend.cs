using System.Numerics;

namespace Meowrathon.Engine.Rendering;

/// <summary>
/// What a window needs to draw a frame. Coordinates are pixels of the current target with the origin at its
/// top-left and y pointing down. The engine decides what to draw; a backend only draws it.
/// </summary>
public interface IDrawBackend
{
    /// <summary>Starts a frame on a screen of the given size.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Draws into <paramref name="target"/> from now on (null: the screen).</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Clears the whole current target to <paramref name="color"/>.</summary>
    void Clear(Color color);

    /// <summary>Fills a rectangle with a colour.</summary>
    void FillRect(Rect rect, Color color);

    /// <summary>Restricts drawing to <paramref name="rect"/> (within any clip already pushed).</summary>
    void PushClip(RectInt rect);

    /// <summary>Removes the last clip.</summary>
    void PopClip();

    /// <summary>
    /// Draws a sprite into <paramref name="dest"/>, rotated clockwise by <paramref name="rotationDegrees"/>
    /// about <paramref name="origin"/> (relative to the destination's top-left), mirrored as asked, tinted.
    /// </summary>
    void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotationDegrees, bool flipX, bool flipY, Color tint);

    /// <summary>Draws a nine-slice sprite stretched over <paramref name="dest"/>, its borders scaled by <paramref name="borderScale"/>.</summary>
    void DrawNineSlice(Sprite sprite, Rect dest, float borderScale, Color tint);

    /// <summary>Draws one line of text in the built-in font with its top-left at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, int fontSize, Color color);

    /// <summary>Copies a render texture onto the current target, scaled into <paramref name="dest"/> with the texture's filter.</summary>
    void Blit(RenderTexture source, Rect dest);

    /// <summary>Frees the backend's copy of a render texture that is no longer used.</summary>
    void Release(RenderTexture texture);

    /// <summary>Ends the frame and shows it.</summary>
    void EndFrame();
}
