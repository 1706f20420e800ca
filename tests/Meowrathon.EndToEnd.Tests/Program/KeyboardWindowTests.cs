/*
 * Drives the game's window on a private X display with simulated keys, from sign-up to the
 * settings panel. The game runs on a background task while its reader thread queues the name of
 * each reported screen; the test thread takes names from that queue before sending the next keys.
 * Finally the process gets a termination signal and its standard error is searched for logged
 * exceptions.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Meowrathon.Testing;

namespace Meowrathon.EndToEnd.Tests.Program;

/// <summary>A new player goes from the first screen to the main menu and its panels with real key presses in the window.</summary>
public sealed class KeyboardWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    [WindowFact]
    public void Sign_up_name_terms_and_the_menu_are_played_from_the_keyboard_in_the_window()
    {
        string? unavailable = PrivateDisplay.Unavailable();
        Skip.If(unavailable is not null, unavailable);

        using var display = PrivateDisplay.Start(1280, 720);
        var screens = new BlockingCollection<string>();
        using var game = new GameProcess
        {
            LineSeen = line =>
            {
                var e = JsonDocument.Parse(line).RootElement;
                if (e.GetProperty("event").GetString() == "screen")
                {
                    screens.Add(e.GetProperty("name").GetString()!);
                }
            },
        };
        // GameProcess.Run blocks until the program exits, so it needs a task of its own while this
        // thread sends keys.
        var run = Task.Run(() => game.Run(Limit, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, "--events", "--timeout", "120"));
        var seen = new List<string>();

        // Names stay in the list once taken, so waiting for a screen that was already seen returns
        // at once, even if it has not opened again. The 60 seconds apply to each next name, not to
        // the whole wait.
        void Await(string screen)
        {
            while (!seen.Contains(screen))
            {
                Assert.True(screens.TryTake(out var next, TimeSpan.FromSeconds(60)), $"no '{screen}' screen; seen: {string.Join(", ", seen)}");
                seen.Add(next!);
            }

            // The screen's first frames (its focus lands) before the keys.
            Thread.Sleep(400);
        }

        void Keys(params string[] keys)
        {
            foreach (string key in keys)
            {
                using var xdo = display.XdoTool("key", "--delay", "60", key);
                xdo.WaitForExit(10_000);
                Thread.Sleep(150);
            }
        }

        Await("signUp");
        Keys("Return");
        Await("nameInput");
        using (var type = display.XdoTool("type", "--delay", "40", "Keyboardcat"))
        {
            type.WaitForExit(10_000);
        }

        Keys("Return");
        Await("terms");
        Keys("space", "Down", "space", "Down", "Right", "Return");
        Await("mainMenu");
        Keys("Return");
        Await("gameMode");
        Keys("Escape", "Down", "Down", "Down", "Return");
        Await("settings");

        // Done: the game is asked to stop, as Ctrl+C would.
        using (var stop = Tools.Start("kill", ["-TERM", game.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            stop.WaitForExit(5000);
        }

        // A run still going after 60 seconds gives null and fails the next assertion; a timeout
        // thrown inside Run surfaces here as an AggregateException.
        var result = run.Wait(TimeSpan.FromSeconds(60)) ? run.Result : null;
        Assert.NotNull(result);
        Assert.DoesNotContain("[Exception]", result!.StandardError);
    }
}
