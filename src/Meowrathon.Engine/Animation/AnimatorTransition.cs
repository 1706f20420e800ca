namespace Meowrathon.Engine.Animation;

/// <summary>How a condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,

    /// <summary>Bool false.</summary>
    IfNot,

    /// <summary>Number greater than the threshold.</summary>
    Greater,

    /// <summary>Number less than the threshold.</summary>
    Less,

    /// <summary>Whole number equal to the threshold.</summary>
    Equals,

    /// <summary>Whole number not equal to the threshold.</summary>
    NotEqual,
}

/// <summary>One condition of a transition.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>
/// A move from one state to another, taken when all its conditions hold and, with an exit time, once the
/// current clip has played that share of its length. Transitions of a state are tried in the order added.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string destination) => Destination = destination;

    /// <summary>Name of the state moved to.</summary>
    public string Destination { get; }

    /// <summary>Conditions that must all hold.</summary>
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the current state at which the transition may be taken (1: end of the clip).</summary>
    public float ExitTime { get; set; } = 1;

    /// <summary>For transitions from any state: whether the destination may be re-entered from itself.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition that a bool is true or a trigger is set.</summary>
    public AnimatorTransition When(string parameter)
    {
        Conditions.Add(new AnimatorCondition(parameter, ConditionMode.If));
        return this;
    }

    /// <summary>Adds a condition that a bool is false.</summary>
    public AnimatorTransition WhenNot(string parameter)
    {
        Conditions.Add(new AnimatorCondition(parameter, ConditionMode.IfNot));
        return this;
    }

    /// <summary>Adds a comparison of a number.</summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Waits until the current clip has played <paramref name="exitTime"/> of its length.</summary>
    public AnimatorTransition AfterExitTime(float exitTime = 1)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}
