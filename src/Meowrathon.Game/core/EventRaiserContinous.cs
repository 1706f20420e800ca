namespace Meowrathon.Game.Core;

/// <summary>An <see cref="EventRaiser"/> that, once started, raises its channel every frame or every physics step until stopped.</summary>
public class EventRaiserContinous : EventRaiser
{
    /// <summary>Raise in every physics step instead of every frame.</summary>
    public bool raiseInPhysicsStep;

    private bool isRaising;

    /// <summary>True between <see cref="StartRaisingEvent"/> and <see cref="StopRaisingEvent"/>.</summary>
    public bool IsRaising => isRaising;

    /// <summary>Writes the fixed payload and starts raising.</summary>
    public void StartRaisingEvent()
    {
        InitVars();
        isRaising = true;
    }

    /// <summary>Stops raising.</summary>
    public void StopRaisingEvent() => isRaising = false;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!raiseInPhysicsStep && isRaising)
        {
            RaiseEvent();
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (raiseInPhysicsStep && isRaising)
        {
            RaiseEvent();
        }
    }
}
