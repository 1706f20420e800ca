namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// A leg as two segments, each with its angle in degrees from straight down (positive swings the
/// segment forward, towards the way the cat faces).
/// </summary>
public readonly record struct LegPose(double Upper, double Lower);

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

/// <summary>
/// One animation frame of the cat: four legs, the tail's curve, eyes and ears. The head and the
/// body never move between frames, so head and back items stay put on every frame.
/// </summary>
public sealed record CatPose(
    string Name,
    LegPose FrontNear, LegPose FrontFar, LegPose BackNear, LegPose BackFar,
    double TailControlX, double TailControlY, double TailTipX, double TailTipY,
    EyeState Eyes = EyeState.Open, bool EarTwitch = false);
