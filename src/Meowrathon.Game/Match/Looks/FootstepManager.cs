using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Match.Looks;

/// <summary>Plays the footstep sound when an animation reaches a step.</summary>
public sealed class FootstepManager : Component
{
    /// <summary>Posts "CatFootstep" on this object.</summary>
    public void PlayFootstep() => AudioEngine.Of(Runtime).PostEvent(MatchSounds.CatFootstep, SceneObject);
}
