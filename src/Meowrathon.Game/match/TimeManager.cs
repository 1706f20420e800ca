using Meowrathon.Engine;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Match;

/// <summary>Raises a tick channel every <see cref="timestep"/> seconds of game time, for the whole run of the game.</summary>
public sealed class TimeManager : Component
{
    /// <summary>The surviving instance.</summary>
    public static TimeManager? instance;

    /// <summary>The tick channel.</summary>
    public GameEvent? timestepEvent;

    /// <summary>Seconds between ticks.</summary>
    public float timestep = 50.0f;

    /// <summary>Seconds accumulated since the last tick.</summary>
    public float time;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            // Only this component goes; the object it sits on may carry other things.
            Enabled = false;
            DestroyComponent(this);
            return;
        }

        instance = this;
        SceneObject.DontDestroyOnLoad();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        time += Time.DeltaTime;
        // One tick per frame at most, however long the frame was.
        if (time >= timestep)
        {
            time -= timestep;
            timestepEvent?.Raise();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
