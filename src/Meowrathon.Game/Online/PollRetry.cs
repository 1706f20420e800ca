namespace Meowrathon.Game.Online;

/// <summary>
/// How long to wait before trying a failed request again: a pause that doubles with every failure in a row,
/// for a fixed number of retries. A success starts the count over.
/// </summary>
public sealed class PollRetry(float firstPauseSeconds, int retries)
{
    /// <summary>How many retries follow a first failure.</summary>
    public int Retries { get; } = retries;

    /// <summary>Failures in a row so far.</summary>
    public int Failures { get; private set; }

    /// <summary>Counts one more failure; true with the pause before the next try while retries are left.</summary>
    public bool TryNext(out float pauseSeconds)
    {
        pauseSeconds = 0;
        if (Failures >= Retries)
        {
            return false;
        }

        pauseSeconds = firstPauseSeconds * (1 << Failures);
        Failures++;
        return true;
    }

    /// <summary>Starts the count over after a success.</summary>
    public void Reset() => Failures = 0;
}
