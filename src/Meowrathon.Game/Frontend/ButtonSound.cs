using Meowrathon.Engine;
using Meowrathon.Engine.Audio;

namespace Meowrathon.Game.Frontend;

/// <summary>The click sound of a button.</summary>
public sealed class ButtonSound : Component
{
    /// <summary>Sound event posted on every click.</summary>
    public const string ClickEvent = "ButtonClick";

    /// <summary>Posts "ButtonClick" on this object.</summary>
    public void Play() => AudioEngine.Of(Runtime).PostEvent(ClickEvent, SceneObject);
}
