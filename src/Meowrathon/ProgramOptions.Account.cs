namespace Meowrathon;

// The options of the menus: the bot that plays them, and who it signs in as.
internal sealed partial class ProgramOptions
{
    /// <summary>Play by itself: the bot goes through the menus (and, in a match, plays).</summary>
    public bool Bot { get; private set; }

    /// <summary>The display name the bot types when the game asks for one; null: a generated name.</summary>
    public string? Name { get; private set; }

    /// <summary>The custom id of the desktop's device login; null: the profile's own.</summary>
    public string? CustomId { get; private set; }

    // A property, not a field: the option table in the other half of this class reads it while it is built.
    private static Option[] AccountTable =>
    [
        new("--bot", null, "play by itself: sign in through the screens, then play", (o, _) => o.Bot = true),
        new("--name", "NAME", "the display name the bot chooses (default: a generated one)", (o, v) => o.Name = DisplayName(v)),
        new("--custom-id", "ID", "sign in on the desktop with this custom id instead of the profile's", (o, v) => o.CustomId = CustomIdOf(v)),
    ];

    private static string DisplayName(string? value)
        => value is { Length: >= 3 and <= 25 }
            ? value
            : throw new FormatException($"--name needs 3 to 25 characters, not '{value}'");

    private static string CustomIdOf(string? value)
        => value is { Length: >= 1 and <= 100 } && !string.IsNullOrWhiteSpace(value) && !value.Any(char.IsControl)
            ? value
            : throw new FormatException($"--custom-id needs 1 to 100 printable characters, not '{value}'");
}
