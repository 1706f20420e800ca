namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// The animation frames every body and clothes sheet carries, in order: idle_0..3, run_0..5,
/// jump_0, jump_1, fall_0, fall_1.
/// </summary>
public static class CatPoses
{
    private static readonly LegPose Stand = new(0, 0);
    private static readonly LegPose StandFar = new(-4, -4);

    // The gallop, one entry per run frame: reach, land, gather, push, fold, swing.
    private static readonly LegPose[] Front = [new(55, 62), new(28, 18), new(0, -8), new(-30, -36), new(-12, -70), new(24, -30)];
    private static readonly LegPose[] Back = [new(-52, -66), new(-30, -64), new(20, -24), new(36, 10), new(10, -12), new(-28, -40)];

    /// <summary>Every frame in sheet order.</summary>
    public static IReadOnlyList<CatPose> All { get; } = Build();

    /// <summary>The frame names in sheet order.</summary>
    public static IReadOnlyList<string> Names { get; } = All.Select(p => p.Name).ToArray();

    private static List<CatPose> Build()
    {
        var poses = new List<CatPose>();
        // Idle: standing, the tail sways in a slow S, one blink, one ear flick.
        double[] sway = [0, 1, 2, 1];
        for (int i = 0; i < 4; i++)
            poses.Add(new CatPose($"idle_{i}", Stand, StandFar, Stand, StandFar,
                0.6 - sway[i] * 0.4, 11.5 - sway[i] * 0.3, 1.6 + sway[i] * 0.5, 5.6 + sway[i] * 0.2,
                i == 2 ? EyeState.Closed : EyeState.Open, EarTwitch: i == 3));
        // Run: the far legs trail the near ones by a frame (a rotary gallop); the tail streams back and waves.
        double[] wave = [0, 0.8, 1.2, 0.6, -0.3, -0.6];
        for (int i = 0; i < 6; i++)
            poses.Add(new CatPose($"run_{i}", Front[i], Front[(i + 5) % 6], Back[i], Back[(i + 5) % 6],
                1.4, 10.5 + wave[i] * 0.6, -0.4, 8.4 - wave[i] * 1.6));
        poses.Add(new CatPose("jump_0", new(45, -30), new(35, -40), new(-38, -22), new(-30, -16), 1.0, 9.0, 0.4, 4.8, EyeState.Squint));
        poses.Add(new CatPose("jump_1", new(24, -75), new(14, -80), new(42, -48), new(50, -40), 1.2, 10.2, -0.6, 9.0));
        poses.Add(new CatPose("fall_0", new(28, 14), new(38, 22), new(22, -4), new(30, 2), 2.0, 8.8, 1.2, 4.4));
        poses.Add(new CatPose("fall_1", new(36, 32), new(46, 40), new(-20, -12), new(-10, -4), 1.4, 8.0, 2.8, 3.8, EarTwitch: true));
        return poses;
    }
}
