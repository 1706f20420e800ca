namespace Meowrathon.Game.Platform.Adverts;

/// <summary>How a shown video ended.</summary>
public enum ShowResult
{
    /// <summary>The video could not be played to its end.</summary>
    Failed,

    /// <summary>The player skipped it.</summary>
    Skipped,

    /// <summary>The player watched it to the end.</summary>
    Finished,
}
