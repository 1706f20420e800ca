namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>What a frame shows, read from its name, so clothes can flutter with the cat.</summary>
public readonly record struct Motion(string Kind, int Index)
{
    /// <summary>The motion of a frame named like "run_3".</summary>
    public static Motion Of(CatPose pose)
    {
        int cut = pose.Name.LastIndexOf('_');
        return new Motion(pose.Name[..cut], int.Parse(pose.Name[(cut + 1)..]));
    }

    /// <summary>How far loose cloth streams back (0 hanging still, 1 streaming flat).</summary>
    public double Stream => Kind switch { "idle" => 0.0, "run" => 0.75, "jump" => 0.55, _ => 0.35 };

    /// <summary>How far loose cloth lifts (negative hangs lower); falls blow it up.</summary>
    public double Lift => Kind switch
    {
        "idle" => Index % 2 * 0.2,
        "run" => new[] { 0.0, 0.5, 0.8, 0.4, -0.2, -0.4 }[Index % 6],
        "jump" => -0.6,
        _ => 1.2 + Index * 0.3,
    };
}
