namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>
/// The X server window tests draw on: the one MEOW_TEST_DISPLAY names (CI starts Xvfb), the same variable
/// the program's window tests read. Without it the tests are skipped.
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
}
