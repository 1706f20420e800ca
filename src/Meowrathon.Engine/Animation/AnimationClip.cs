using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.Animation;

/// <summary>A method called by name on the animator's object when a clip reaches a frame (footsteps).</summary>
public sealed record AnimationEvent(int Frame, string FunctionName);

/// <summary>
/// A sequence of sprite frames played at a frame rate, looping or not, on the sprite renderer found at
/// <see cref="TargetPath"/> below the animator ("" for the animator's own object). It may also drive the
/// renderer's alpha per frame (blinking), and call methods at given frames.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Creates a clip from its frames.</summary>
    public AnimationClip(string name, IReadOnlyList<Sprite?> frames, float frameRate = 12, bool loop = true)
    {
        if (frameRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), "A clip needs a positive frame rate.");
        }

        Name = name;
        Frames = frames;
        FrameRate = frameRate;
        Loop = loop;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Sprites, one per frame; a null frame leaves the renderer's sprite alone.</summary>
    public IReadOnlyList<Sprite?> Frames { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; }

    /// <summary>Whether the clip starts over at its end (otherwise it holds its last frame).</summary>
    public bool Loop { get; }

    /// <summary>Child path of the target renderer below the animator; "" for the animator's object, "*" for every renderer below it.</summary>
    public string TargetPath { get; init; } = string.Empty;

    /// <summary>Alpha per frame (cycled when shorter than the frames), or null to leave alpha alone.</summary>
    public IReadOnlyList<float>? Alpha { get; init; }

    /// <summary>Methods called when a frame is reached.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; init; } = [];

    /// <summary>Number of frames (at least 1, so an alpha-only clip still has a length).</summary>
    public int FrameCount => Math.Max(1, Math.Max(Frames.Count, Alpha?.Count ?? 0));

    /// <summary>Length of one pass in seconds.</summary>
    public float Duration => FrameCount / FrameRate;

    /// <summary>
    /// A clip of the frames "prefix_0", "prefix_1", ... of a sheet in numeric order; for skins the frames are
    /// looked up by the same names in every sheet.
    /// </summary>
    public static AnimationClip FromSheet(SpriteSheet sheet, string prefix, float frameRate = 12, bool loop = true) =>
        new(prefix, sheet.Sequence(prefix), frameRate, loop);

    /// <summary>The frame index shown <paramref name="time"/> seconds into the clip.</summary>
    public int FrameAt(float time)
    {
        int i = (int)MathF.Floor(time * FrameRate + 1e-4f);
        if (i < 0)
        {
            return 0;
        }

        return Loop ? i % FrameCount : Math.Min(i, FrameCount - 1);
    }
}
