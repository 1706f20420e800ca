using Meowrathon.Engine;

namespace Meowrathon.Game.Frontend;

/// <summary>Caps the frame rate at 60 frames per second when the scene starts.</summary>
public sealed class SixtyFps : Component
{
    /// <inheritdoc />
    protected override void Start() => Runtime.TargetFrameRate = 60;
}
