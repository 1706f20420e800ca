using Meowrathon.Engine;

namespace Meowrathon.Bots;

// How the program brings the match bot in.
internal sealed partial class MatchBot
{
    /// <summary>Installs the bot when the program plays by itself.</summary>
    public static MatchBot? Install(Runtime runtime, ProgramOptions options)
    {
        if (!options.Bot)
        {
            return null;
        }

        var bot = new MatchBot(runtime, options.BotDieAfter);
        runtime.AddService(bot);
        return bot;
    }
}
