namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// A leg as two segments, each with its angle in degrees from straight down (positive swings the
/// segment forward, towards the way the cat faces).
/// </summary>
public readonly record struct LegPose(double Upper, double Lower);
