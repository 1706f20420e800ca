namespace Meowrathon;

/// <summary>How a run of the program ends.</summary>
internal static class ExitCodes
{
    /// <summary>The run finished as asked.</summary>
    public const int Success = 0;

    /// <summary>The run could not start (an error in the program or its surroundings).</summary>
    public const int Failure = 1;

    /// <summary>A bad option.</summary>
    public const int BadOptions = 2;

    /// <summary>The run did not finish within --timeout.</summary>
    public const int TimedOut = 3;

    /// <summary>The match could not be played (it never became ready).</summary>
    public const int MatchFailed = 4;
}
