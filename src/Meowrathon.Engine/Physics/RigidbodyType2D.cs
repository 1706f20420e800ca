namespace Meowrathon.Engine;

/// <summary>How a rigid body takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or its transform; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves by itself.</summary>
    Static,
}
