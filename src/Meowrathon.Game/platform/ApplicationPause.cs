using Meowrathon.Engine;

namespace Meowrathon.Game.Platform;

/// <summary>
/// The platform's pause and resume notices of the application (on the desktop: the window losing and
/// regaining the focus). Components that care subscribe to <see cref="Changed"/>.
/// </summary>
public sealed class ApplicationPause
{
    /// <summary>Raised with true when the application is paused and with false when it resumes.</summary>
    public event Action<bool>? Changed;

    /// <summary>True between a pause and the next resume.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The notices of <paramref name="runtime"/>, created on first use.</summary>
    public static ApplicationPause Of(Runtime runtime)
    {
        var notices = runtime.Modules.Find<ApplicationPause>();
        if (notices == null)
        {
            notices = new ApplicationPause();
            runtime.Modules.Set(notices);
        }

        return notices;
    }

    /// <summary>Reports a pause (true) or a resume (false); a repeated report of the same state is ignored.</summary>
    public void Report(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        Changed?.Invoke(paused);
    }
}
