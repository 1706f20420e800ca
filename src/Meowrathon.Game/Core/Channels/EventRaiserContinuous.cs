namespace Meowrathon.Game.Core.Channels;

/// <summary>An <see cref="EventRaiser"/> that, once started, raises its channel every frame or every physics step until stopped.</summary>
public class EventRaiserContinuous : EventRaiser
{
    /// <summary>Raise in every physics step instead of every frame.</summary>
    public bool RaiseInPhysicsStep { get; set; }

    private bool _isRaising;

    /// <summary>True between <see cref="StartRaisingEvent"/> and <see cref="StopRaisingEvent"/>.</summary>
    public bool IsRaising => _isRaising;

    /// <summary>Writes the fixed payload and starts raising.</summary>
    public void StartRaisingEvent()
    {
        InitVars();
        _isRaising = true;
    }

    /// <summary>Stops raising.</summary>
    public void StopRaisingEvent() => _isRaising = false;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!RaiseInPhysicsStep && _isRaising)
        {
            RaiseEvent();
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (RaiseInPhysicsStep && _isRaising)
        {
            RaiseEvent();
        }
    }
}
