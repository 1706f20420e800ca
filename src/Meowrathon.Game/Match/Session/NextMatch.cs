namespace Meowrathon.Game.Match.Session;

/// <summary>
/// What the main menu knows about the match about to start and the play scene needs: the id of the queue
/// match that matchmaking formed. Lives for the run; the match takes it as it begins.
/// </summary>
public sealed class NextMatch
{
    private string? _queueMatchId;

    /// <summary>The queue formed match <paramref name="matchId"/>; the next match to begin is that one.</summary>
    public void FromQueue(string matchId) => _queueMatchId = matchId;

    /// <summary>Forgets a queue match that did not come to be played.</summary>
    public void Clear() => _queueMatchId = null;

    /// <summary>The queue match id, once: the next match begins without it.</summary>
    public string? TakeQueueMatch()
    {
        string? id = _queueMatchId;
        _queueMatchId = null;
        return id;
    }
}
