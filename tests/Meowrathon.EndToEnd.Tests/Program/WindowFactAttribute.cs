namespace Meowrathon.EndToEnd.Tests.Program;

/// <summary>A test that needs an X server: it runs where MEOW_TEST_DISPLAY names one (CI starts Xvfb) and is skipped elsewhere.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string Variable = "MEOW_TEST_DISPLAY";

    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"{Variable} is not set: no X server for window tests.";
        }
    }
}
