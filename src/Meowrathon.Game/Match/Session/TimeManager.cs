using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Match.Session;

/// <summary>Raises a tick channel every <see cref="Timestep"/> seconds of game time, for the whole run of the game (one per game).</summary>
public sealed class TimeManager : Component
{
    /// <summary>The tick channel.</summary>
    public Channel? TimestepEvent { get; set; }

    /// <summary>Seconds between ticks.</summary>
    public float Timestep { get; set; } = 50.0f;

    /// <summary>Seconds accumulated since the last tick.</summary>
    public float TimeSinceTick { get; set; }

    /// <inheritdoc />
    protected override void Awake() => SceneObject.DontDestroyOnLoad();

    /// <inheritdoc />
    protected override void Update()
    {
        TimeSinceTick += Time.DeltaTime;
        // One tick per frame at most, however long the frame was.
        if (TimeSinceTick >= Timestep)
        {
            TimeSinceTick -= Timestep;
            TimestepEvent?.Raise();
        }
    }
}
