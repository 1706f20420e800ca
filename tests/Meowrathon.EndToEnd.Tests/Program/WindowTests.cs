/*
 * Starts the game as a separate process through GameProcess and judges a windowed run by its exit
 * code, its standard error and the JSON events it prints one per line. One test runs on a display
 * named by an environment variable; the other removes the display variables and expects a refusal.
 */
using System.Text.Json;

namespace Meowrathon.EndToEnd.Tests.Program;

public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [WindowFact]
    public void A_window_run_shows_the_main_menu_for_a_few_frames_and_exits_cleanly()
    {
        // The child gets the display that the attribute's variable names, whatever DISPLAY the
        // test process itself has.
        var display = new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable(WindowFactAttribute.Variable) };

        var run = _game.Run(Limit, display, "--frames", "45", "--events");

        // Checked before the output is parsed, so a failed start reports its standard error and
        // not a JSON error.
        Assert.True(run.ExitCode == 0, run.StandardError);
        var events = run.OutputLines.Select(line => JsonDocument.Parse(line).RootElement).ToList();
        Assert.False(events[0].GetProperty("headless").GetBoolean());
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "scene" && e.GetProperty("name").GetString() == "MainMenu");
        Assert.Equal(0, events[^1].GetProperty("code").GetInt32());
        Assert.DoesNotContain("[Exception]", run.StandardError);
    }

    [Fact]
    public void Without_a_display_the_window_run_stops_with_a_clear_message_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var run = _game.Run(Limit, noDisplay, "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--headless", run.StandardError);
    }
}
