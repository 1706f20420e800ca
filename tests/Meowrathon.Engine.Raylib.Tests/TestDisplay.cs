using Meowrathon.Testing;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>
/// The X server window tests draw on: the one MEOW_TEST_DISPLAY names (CI starts Xvfb), the same variable
/// the program's window tests read, or a private server for tests that script the mouse and keys.
/// Without one the tests are skipped.
/// </summary>
internal static class TestDisplay
{
    public const string Variable = "MEOW_TEST_DISPLAY";

    /// <summary>Skips the test without a test display; otherwise points the window library at it.</summary>
    public static void Require()
    {
        string? display = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(display), $"{Variable} is not set: no X server for window tests.");
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    /// <summary>A server of the test's own with a <paramref name="width"/> x <paramref name="height"/> screen; the test is skipped where none can start.</summary>
    public static PrivateDisplay Start(int width, int height)
    {
        string? unavailable = PrivateDisplay.Unavailable();
        Skip.If(unavailable != null, unavailable);
        return PrivateDisplay.Start(width, height);
    }
}
