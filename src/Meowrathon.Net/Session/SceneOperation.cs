namespace Meowrathon.Net;

/// <summary>What a server-driven scene change asks a client to do.</summary>
public enum SceneOperation
{
    /// <summary>Replace the active scene with the named one.</summary>
    Normal,
}
