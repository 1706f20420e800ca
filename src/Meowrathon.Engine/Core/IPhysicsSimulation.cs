namespace Meowrathon.Engine;

/// <summary>The physics world of a runtime, advanced once per fixed step after <c>FixedUpdate</c>.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation by one step and delivers its contact callbacks.</summary>
    void Simulate(float stepSeconds);
}
