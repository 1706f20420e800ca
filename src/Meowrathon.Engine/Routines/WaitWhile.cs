namespace Meowrathon.Engine;

/// <summary>Yielded by a routine to wait, checked once per frame, while a condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>The condition that keeps the routine waiting.</summary>
    public Func<bool> Condition { get; } = condition;
}
