using Meowrathon.Game.Scenes;

namespace Meowrathon.Bots;

// How the program brings the match bot in.
internal sealed partial class MatchBot
{
    /// <summary>Installs the bot when the program plays by itself.</summary>
    public static MatchBot? Install(GameServices game, ProgramOptions options)
    {
        var runtime = game.Runtime;
        if (!options.Bot)
        {
            return null;
        }

        var bot = new MatchBot(game, options.BotDieAfter);
        runtime.AddService(bot);
        return bot;
    }
}
