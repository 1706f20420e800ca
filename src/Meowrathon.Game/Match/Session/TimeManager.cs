using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Match.Session;

/// <summary>Raises a tick channel every <see cref="Timestep"/> seconds of game time, for the whole run of the game.</summary>
public sealed class TimeManager : Component
{
    /// <summary>The surviving instance.</summary>
    public static TimeManager? Instance { get; set; }

    /// <summary>The tick channel.</summary>
    public GameEvent? TimestepEvent { get; set; }

    /// <summary>Seconds between ticks.</summary>
    public float Timestep { get; set; } = 50.0f;

    /// <summary>Seconds accumulated since the last tick.</summary>
    public float TimeSinceTick { get; set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            // Only this component goes; the object it sits on may carry other things.
            Enabled = false;
            DestroyComponent(this);
            return;
        }

        Instance = this;
        SceneObject.DontDestroyOnLoad();
    }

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

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
