namespace Meowrathon.Net;

/// <summary>Kind of an animator parameter.</summary>
public enum AnimatorParameterKind : byte
{
    /// <summary>A bool.</summary>
    Bool,

    /// <summary>A float.</summary>
    Float,

    /// <summary>An int.</summary>
    Int,

    /// <summary>A trigger: set once, consumed by the animation.</summary>
    Trigger,
}

/// <summary>One parameter an animator declares.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterKind Kind);

/// <summary>
/// What <see cref="NetworkAnimatorSync"/> needs of an animator: its parameters, reading and setting
/// them, and an event when a trigger is set. The drawing layer's animator implements it.
/// </summary>
public interface IReplicatedAnimator
{
    /// <summary>The parameters, in a fixed order that is the same on every peer.</summary>
    IReadOnlyList<AnimatorParameter> Parameters { get; }

    /// <summary>Reads a bool parameter.</summary>
    bool GetBool(string name);

    /// <summary>Sets a bool parameter.</summary>
    void SetBool(string name, bool value);

    /// <summary>Reads a float parameter.</summary>
    float GetFloat(string name);

    /// <summary>Sets a float parameter.</summary>
    void SetFloat(string name, float value);

    /// <summary>Reads an int parameter.</summary>
    int GetInteger(string name);

    /// <summary>Sets an int parameter.</summary>
    void SetInteger(string name, int value);

    /// <summary>Sets a trigger.</summary>
    void SetTrigger(string name);

    /// <summary>Raised whenever a trigger is set, by whatever code set it.</summary>
    event Action<string>? TriggerSet;
}
