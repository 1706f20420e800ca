namespace Meowrathon.Backend.Hosting;

/// <summary>A setting that is on or off ("on" and "off" in configuration and on the command line).</summary>
public enum OnOff
{
    /// <summary>Off.</summary>
    Off,
    /// <summary>On.</summary>
    On,
}
