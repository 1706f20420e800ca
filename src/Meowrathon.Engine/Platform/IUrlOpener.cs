namespace Meowrathon.Engine;

/// <summary>Hands a web address to something that shows it: the system's handler, or a log in a headless run.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> (already checked to be an absolute http or https address); false when it could not.</summary>
    bool Open(Uri url);
}
