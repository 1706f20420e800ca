namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>How the eyes look in a frame.</summary>
public enum EyeState
{
    /// <summary>Wide open.</summary>
    Open,

    /// <summary>Shut (a blink).</summary>
    Closed,

    /// <summary>Squinting with effort.</summary>
    Squint,
}
