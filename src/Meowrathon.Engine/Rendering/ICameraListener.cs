namespace Meowrathon.Engine.Rendering;

/// <summary>
/// Implemented by components on a camera's object that adjust the camera around its rendering (the pixel
/// cameras). Called in headless runs too, so that what they compute and announce does not depend on a window.
/// </summary>
public interface ICameraListener
{
    /// <summary>Before the camera decides what is visible.</summary>
    void OnPreCull(Camera camera)
    {
    }

    /// <summary>Just before the camera draws.</summary>
    void OnPreRender(Camera camera)
    {
    }

    /// <summary>Just after the camera drew (before an intermediate image is copied to the screen).</summary>
    void OnPostRender(Camera camera)
    {
    }
}
