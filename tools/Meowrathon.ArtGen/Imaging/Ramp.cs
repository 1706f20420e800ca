namespace Meowrathon.ArtGen.Imaging;

/// <summary>A run of palette colours ordered from darkest to lightest, used for shading one material.</summary>
public sealed class Ramp
{
    private readonly Rgba[] _colours;

    /// <summary>Creates a ramp from 0xRRGGBB values, darkest first.</summary>
    public Ramp(params uint[] rgb) => _colours = rgb.Select(Rgba.Hex).ToArray();

    /// <summary>Number of steps in the ramp.</summary>
    public int Count => _colours.Length;

    /// <summary>The colour at step <paramref name="index"/>, clamped into the ramp.</summary>
    public Rgba this[int index] => _colours[Math.Clamp(index, 0, _colours.Length - 1)];

    /// <summary>The darkest step (used for selective outlines).</summary>
    public Rgba Darkest => _colours[0];

    /// <summary>The lightest step.</summary>
    public Rgba Lightest => _colours[^1];
}
