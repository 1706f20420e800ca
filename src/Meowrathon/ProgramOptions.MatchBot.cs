namespace Meowrathon;

// The options of the match bot: how long it plays well before it lets itself lose.
internal sealed partial class ProgramOptions
{
    /// <summary>With <c>--bot</c>: seconds of play after which the bot stops jumping; null: it plays on.</summary>
    public double? BotDieAfter { get; private set; }

    private static Option[] BotTable =>
    [
        new("--bot-die-after", "SECONDS", "with --bot: stop jumping after SECONDS of play (and lose)", (o, v) => o.BotDieAfter = PositiveSeconds(v, "--bot-die-after")),
    ];
}
