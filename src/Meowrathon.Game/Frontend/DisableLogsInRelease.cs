using Meowrathon.Engine;

namespace Meowrathon.Game.Frontend;

/// <summary>
/// In a built (release) game, restricts the debug log to exceptions: ordinary lines, warnings and errors are no
/// longer written. Development builds keep the whole log.
/// </summary>
public sealed class DisableLogsInRelease : Component
{
    /// <summary>True in development builds, where the log stays complete.</summary>
    public static bool IsDevelopmentBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <inheritdoc />
    protected override void Awake()
    {
        if (!IsDevelopmentBuild)
        {
            Runtime.Log.OnlyExceptions = true;
        }
    }
}
