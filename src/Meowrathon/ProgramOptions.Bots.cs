namespace Meowrathon;

// The options of the bots that play with --bot: what the bot buys before it plays, and how long it plays
// well before it lets itself lose.
internal sealed partial class ProgramOptions
{
    /// <summary>The item the bot buys through the store screen before it plays; null: it buys nothing.</summary>
    public string? BotBuy { get; private set; }

    /// <summary>With <c>--bot</c>: seconds of play after which the bot stops jumping; null: it plays on.</summary>
    public double? BotDieAfter { get; private set; }

    private static Option[] BotTable =>
    [
        new("--bot-buy", "ITEMID", "with --bot: buy this item through the store screen first (a body is worn)", (o, v) => o.BotBuy = ItemId(v)),
        new("--bot-die-after", "SECONDS", "with --bot: stop jumping after SECONDS of play (and lose)", (o, v) => o.BotDieAfter = PositiveSeconds(v, "--bot-die-after")),
    ];

    /// <summary>Checks that the bots' options fit the others; null when they do.</summary>
    private string? CheckBotOptions() => BotBuy != null && !Bot ? "--bot-buy needs --bot (the bot does the buying)" : null;

    // Catalog ids are lower-case words joined by '_'; nothing else can name an item.
    private static string ItemId(string? value)
        => value is { Length: >= 1 and <= 64 } && value.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')
            ? value
            : throw new FormatException($"--bot-buy needs a catalog item id (lower-case letters, digits, '_'), not '{value}'");
}
