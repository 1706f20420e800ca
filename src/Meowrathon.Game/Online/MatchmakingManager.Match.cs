using System.Collections;
using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;

namespace Meowrathon.Game.Online;

/// <summary>
/// The match details: who hosts, the other player joining a second later, and the timer that ends an
/// attempt which never reaches the play scene.
/// </summary>
public sealed partial class MatchmakingManager
{
    /// <summary>Seconds the joining player waits before its client connects to the other's host.</summary>
    public const float ClientStartDelaySeconds = 1.0f;

    /// <summary>Seconds from the match details to the play scene before the attempt counts as failed.</summary>
    public const float MatchTimeoutSeconds = 60f;

    /// <summary>Name of the match timer routine.</summary>
    public const string MatchTimerRoutine = "StartMatchTimer";

    /// <summary>Name of the delayed client start routine.</summary>
    public const string ClientStartRoutine = "StartClientAfterDelay";

    // The match whose details were asked for: a poll that answers "Matched" again while they are on their way asks nothing more.
    private string? _requestedMatch;

    /// <summary>
    /// Match details: the player whose identifier sorts first (or equal) keeps hosting; the other stops
    /// its host and joins. Details that name no other player, or whose ticket data cannot be used, end the attempt.
    /// </summary>
    internal void OnMatchDetails(string forTicket, MatchResult match)
    {
        if (IsStale(forTicket))
        {
            return;
        }

        _retry.Reset();
        SetStatus(MatchFoundStatus);
        StopRoutine(PollerRoutine);
        StartingMatch = true;
        Log("Got match info");

        string ownId = Repository()?.EntityId ?? string.Empty;
        var own = match.Members?.Find(m => m.Entity?.Id == ownId);
        var other = match.Members?.Find(m => m.Entity?.Id != ownId);
        if (own == null || other == null)
        {
            // The same account searching from two devices: there is nobody to play against.
            LogError($"Match {match.MatchId} has no other player than this one; it cannot be played.");
            CriticalError();
            return;
        }

        string? ownUniqueId = TicketText(own, "uniqueId");
        string? otherUniqueId = TicketText(other, "uniqueId");
        if (ownUniqueId == null || otherUniqueId == null)
        {
            LogError($"Match {match.MatchId}: a ticket carries no uniqueId; the host cannot be chosen.");
            CriticalError();
            return;
        }

        // Both players book the queue's own record of the match.
        Next?.FromQueue(match.MatchId);
        if (string.CompareOrdinal(ownUniqueId, otherUniqueId) <= 0)
        {
            Log("I'm hosting");
        }
        else if (!JoinOtherHost(other))
        {
            LogError($"Match {match.MatchId}: the other player's host cannot be joined (no usable address and port in its ticket, or no session manager).");
            CriticalError();
            return;
        }

        StartRoutine(MatchTimerRoutine, StartMatchTimer());
    }

    private void ForgetRequestedMatch() => _requestedMatch = null;

    private void RequestMatch(string polled, string matchId)
    {
        if (matchId == _requestedMatch)
        {
            return;
        }

        _requestedMatch = matchId;
        Backend?.GetMatch(QueueName, matchId, returnMemberAttributes: true, m => OnMatchDetails(polled, m), e => OnMatchFailed(polled, e));
    }

    private void OnMatchFailed(string polled, BackendError error)
    {
        if (IsStale(polled))
        {
            return;
        }

        LogError(error.ToString());

        // Lost on the way: the ticket still says "Matched", so the next poll asks for the details again.
        ForgetRequestedMatch();
        if (!RetryLater(error))
        {
            CriticalError();
        }
    }

    private bool JoinOtherHost(MatchMember other)
    {
        var session = Session();
        string? address = TicketText(other, "address");
        if (session == null || string.IsNullOrEmpty(address) || TicketPort(other) is not int port)
        {
            return false;
        }

        Log("Other player is hosting, address: " + address + " port: " + port);

        // Our own host's stop also stops our client; that notice is expected here and must not count as a failure.
        Searching = false;
        session.StopHost();
        Searching = true;
        session.NetworkAddress = address;
        session.NetworkPort = port;
        StartRoutine(ClientStartRoutine, StartClientAfterDelay());
        return true;
    }

    private IEnumerator StartClientAfterDelay()
    {
        yield return new WaitForSeconds(ClientStartDelaySeconds);
        Session()?.StartClient();
    }

    private IEnumerator StartMatchTimer()
    {
        yield return new WaitForSeconds(MatchTimeoutSeconds);
        if (Searching)
        {
            CriticalError();
        }
    }

    private static string? TicketText(MatchMember member, string name)
        => member.Attributes is { ValueKind: JsonValueKind.Object } attributes
            && attributes.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    private static int? TicketPort(MatchMember member)
        => member.Attributes is { ValueKind: JsonValueKind.Object } attributes
            && attributes.TryGetProperty("port", out var value) && value.ValueKind == JsonValueKind.Number
            && value.TryGetUInt64(out ulong port) && port is > 0 and <= ushort.MaxValue
            ? (int)port
            : null;
}
