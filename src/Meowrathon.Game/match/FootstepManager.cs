using Meowrathon.Engine;
using Meowrathon.Engine.Audio;

namespace Meowrathon.Game.Match;

/// <summary>Plays the footstep sound when an animation reaches a step.</summary>
public sealed class FootstepManager : Component
{
    /// <summary>Posts "CatFootstep" on this object.</summary>
    public void PlayFootstep() => AudioEngine.Of(Runtime).PostEvent(MatchSounds.CatFootstep, SceneObject);
}
