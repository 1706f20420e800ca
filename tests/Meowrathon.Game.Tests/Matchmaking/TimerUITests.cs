using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Online;

namespace Meowrathon.Game.Tests.Matchmaking;

public class TimerUITests
{
    [Fact]
    public void The_counter_shows_whole_seconds_while_active_and_a_stop_hides_it_at_zero()
    {
        var runtime = new Runtime(new EngineLog());
        var obj = new SceneObject("CounterLabel");
        var label = obj.AddComponent<Text>();
        label.Value = "stale";
        var group = obj.AddComponent<CanvasGroup>();
        var timer = obj.AddComponent<TimerUI>();
        timer.Group = group;
        runtime.Add(obj);

        var shown = new List<string>();
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                runtime.Step(0.25);
                shown.Add(label.Value);
            }
        }

        // It counts from its own start, before any search was announced.
        Frames(10);
        Assert.Equal(new[] { "0", "0", "0", "1", "1", "1", "1", "2", "2", "2" }, shown);

        timer.OnMatchmakingStopped();
        Assert.Equal(("0", 0f, false, false), (label.Value, group.Alpha, group.Interactable, timer.IsActive));
        shown.Clear();
        Frames(8);
        Assert.All(shown, s => Assert.Equal("0", s));

        // A new search shows it again and counts from zero.
        timer.OnMatchmakingStarted();
        Assert.Equal((1f, true), (group.Alpha, group.Interactable));
        shown.Clear();
        Frames(5);
        Assert.Equal(new[] { "0", "0", "0", "1", "1" }, shown);

        // Started again without a stop: it counts on from where it stood.
        timer.OnMatchmakingStarted();
        Frames(4);
        Assert.Equal("2", label.Value);
    }
}
