namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// One animation frame of the cat: four legs, the tail's curve, eyes and ears. The head and the
/// body never move between frames, so head and back items stay put on every frame.
/// </summary>
public sealed record CatPose(
    string Name,
    LegPose FrontNear, LegPose FrontFar, LegPose BackNear, LegPose BackFar,
    double TailControlX, double TailControlY, double TailTipX, double TailTipY,
    EyeState Eyes = EyeState.Open, bool EarTwitch = false);
