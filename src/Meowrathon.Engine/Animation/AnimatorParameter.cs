namespace Meowrathon.Engine.Animation;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorParameterType
{
    /// <summary>A real number.</summary>
    Float,

    /// <summary>A whole number.</summary>
    Int,

    /// <summary>A flag.</summary>
    Bool,

    /// <summary>A one-shot flag, cleared when a transition uses it.</summary>
    Trigger,
}

/// <summary>A parameter of an animator controller: name, kind and starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0);

/// <summary>A parameter set by local code: what a replicated animator sends to the other peers.</summary>
public readonly record struct AnimatorParameterChange(string Name, AnimatorParameterType Type, float Value);
