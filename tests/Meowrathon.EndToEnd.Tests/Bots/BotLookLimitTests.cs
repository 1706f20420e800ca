using Meowrathon.Bots;
using Meowrathon.Engine;
using Meowrathon.Game.Scenes;

namespace Meowrathon.EndToEnd.Tests.Bots;

/// <summary>A bot whose looks run out gives up once and keeps looking, so that it can leave and hand the game back.</summary>
public sealed class BotLookLimitTests
{
    [Fact]
    public void Running_out_of_looks_is_told_once_and_the_looks_go_on()
    {
        var runtime = new Runtime();
        var bot = new CountingBot(new GameServices(runtime), maxLooks: 3);
        runtime.AddService(bot);
        for (int frame = 0; frame < 20; frame++)
        {
            runtime.Step(1.0 / 60);
        }

        Assert.Equal(1, bot.TimeOuts);
        Assert.Equal(19, bot.LooksTaken);
    }

    private sealed class CountingBot(GameServices game, int maxLooks) : Bot(game, "Counting bot", pace: 0, maxLooks)
    {
        public int TimeOuts { get; private set; }

        public int LooksTaken { get; private set; }

        protected override void Look() => LooksTaken++;

        protected override void TimedOut() => TimeOuts++;
    }
}
