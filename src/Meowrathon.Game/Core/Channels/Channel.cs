namespace Meowrathon.Game.Core.Channels;

/// <summary>
/// A channel that announces something without a payload: a raise runs every registered listener's
/// response, newest listener first, by the rules of <see cref="Channel{T}"/>.
/// </summary>
public sealed class Channel
{
    /// <summary>A channel called <paramref name="name"/> (for the log and whoever reads the wiring).</summary>
    public Channel(string name) => Announcements = new Channel<Nothing>(name);

    /// <summary>The channel's name.</summary>
    public string Name => Announcements.Name;

    /// <summary>The channel underneath, whose payload says nothing.</summary>
    internal Channel<Nothing> Announcements { get; }

    /// <summary>Runs every registered listener, the newest first, and returns when all have run (see <see cref="Channel{T}.Raise"/>).</summary>
    public void Raise() => Announcements.Raise(default);

    /// <inheritdoc />
    public override string ToString() => Announcements.ToString();

    /// <summary>The payload of a channel that carries none.</summary>
    internal readonly record struct Nothing;
}
