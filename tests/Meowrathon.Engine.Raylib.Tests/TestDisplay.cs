using Meowrathon.Testing;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>The X server a window test with scripted mouse and keys runs on.</summary>
internal static class TestDisplay
{
    /// <summary>A server of the test's own with a <paramref name="width"/> x <paramref name="height"/> screen; the test is skipped where none can start.</summary>
    public static PrivateDisplay Start(int width, int height)
    {
        string? unavailable = PrivateDisplay.Unavailable();
        Skip.If(unavailable != null, unavailable);
        return PrivateDisplay.Start(width, height);
    }
}
