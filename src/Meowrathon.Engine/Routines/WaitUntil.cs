namespace Meowrathon.Engine;

/// <summary>Yielded by a routine to wait, checked once per frame, until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition that ends the wait.</summary>
    public Func<bool> Condition { get; } = condition;
}
