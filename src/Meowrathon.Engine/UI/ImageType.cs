namespace Meowrathon.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>Nine-sliced when the sprite has a border, stretched otherwise.</summary>
    Auto,

    /// <summary>Stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>Nine-sliced: corners kept, edges and centre stretched.</summary>
    Sliced,
}
