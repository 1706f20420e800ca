using Xunit.Sdk;

namespace Meowrathon.EndToEnd.Tests.Program;

/// <summary>
/// A test that needs an X server: it runs where MEOW_TEST_DISPLAY names one (CI starts Xvfb) and is skipped elsewhere.
/// It may also skip itself (<c>Skip.If</c>) when a tool it needs is missing, so that it is reported Skipped, not Passed.
/// </summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableFactDiscoverer", "Xunit.SkippableFact")]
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
