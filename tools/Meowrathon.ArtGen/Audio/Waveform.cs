namespace Meowrathon.ArtGen.Audio;

/// <summary>The oscillator shapes of our little chip synth.</summary>
public enum Waveform
{
    /// <summary>Pulse wave; its duty cycle sets how hollow or nasal it sounds.</summary>
    Pulse,

    /// <summary>Soft triangle, for basses and flutes.</summary>
    Triangle,

    /// <summary>Bright sawtooth.</summary>
    Saw,

    /// <summary>Pure sine, for bells and thumps.</summary>
    Sine,

    /// <summary>Long-period noise (hiss, snares, crunches).</summary>
    Noise,

    /// <summary>Short-period noise with a metallic, pitched buzz.</summary>
    MetalNoise,
}
