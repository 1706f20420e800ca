using System.Collections;
using System.Globalization;
using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Net;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Online;

/// <summary>
/// The multiplayer search: hosts through the relay, publishes where that host can be reached in a
/// backend matchmaking ticket, polls the ticket, and when a match forms decides by the two tickets'
/// random identifiers who keeps hosting; the other player stops its host and joins. Lives in the main
/// menu scene, so it and its waiting routines end when the play scene loads.
/// </summary>
public sealed class MatchmakingManager : BaseComponent
{
    /// <summary>The backend's matchmaking queue.</summary>
    public const string QueueName = "main";

    /// <summary>Seconds after which the backend gives an unmatched ticket up.</summary>
    public const int TicketGiveUpSeconds = 120;

    /// <summary>Seconds between two polls of the ticket (and before the first).</summary>
    public const float PollSeconds = 7f;

    /// <summary>Seconds the joining player waits before its client connects to the other's host.</summary>
    public const float ClientStartDelaySeconds = 1.0f;

    /// <summary>Seconds from the match details to the play scene before the attempt counts as failed.</summary>
    public const float MatchTimeoutSeconds = 60f;

    /// <summary>Status line while searching.</summary>
    public const string SearchingStatus = "Searching for a match..";

    /// <summary>Status line once the match details have arrived.</summary>
    public const string MatchFoundStatus = "Match found, connecting..";

    /// <summary>The message of every matchmaking error dialog.</summary>
    public const string ErrorMessage = "There was a problem starting the match. Please try again";

    /// <summary>The negative button of every matchmaking error dialog.</summary>
    public const string CloseLabel = "Close";

    /// <summary>Name of the polling routine.</summary>
    public const string PollerRoutine = "MatchPoller";

    /// <summary>Name of the match timer routine.</summary>
    public const string MatchTimerRoutine = "StartMatchTimer";

    /// <summary>Name of the delayed client start routine.</summary>
    public const string ClientStartRoutine = "StartClientAfterDelay";

    /// <summary>The event line written on every change of the status line.</summary>
    public const string QueueEvent = "queue";

    private const string MatchedStatus = "Matched";
    private const string CanceledStatus = "Canceled";

    /// <summary>Raised when matchmaking fails (the matchmaking-ended channel).</summary>
    public Channel? EndMatchmaking { get; set; }

    /// <summary>The queue panel's status line.</summary>
    public Text? SearchingText { get; set; }

    /// <summary>True while a search is under way.</summary>
    public bool Searching { get; set; }

    /// <summary>The session manager; set by the builder.</summary>
    public GameNetworkManager? NetworkManager { get; set; }

    /// <summary>This player's host address, from the host-address report.</summary>
    public string? HostAddress { get; set; }

    /// <summary>This player's host port, from the same report.</summary>
    public int HostPort { get; set; }

    /// <summary>Picks the relay the search hosts through (none: the session's own); set by the builder.</summary>
    public RelayChooser? Relays { get; set; }

    /// <summary>The backend client the tickets are made and polled with; set by the builder.</summary>
    public Client? Backend { get; set; }

    /// <summary>The open matchmaking ticket, or null.</summary>
    public string? TicketId { get; set; }

    /// <summary>True once match details have arrived; cleared when matchmaking is cancelled.</summary>
    public bool StartingMatch { get; set; }

    /// <summary>The signed-in player's entity key; set by the builder.</summary>
    public EntityRepository? EntityRepository { get; set; }

    private string _status = string.Empty;

    // The match whose details were asked for: a poll that answers "Matched" again while they are on their way asks nothing more.
    private string? _requestedMatch;

    /// <summary>Starts a search: a relay host first; its address report creates the ticket.</summary>
    public void OnStartMatchmaking()
    {
        // A timer left from an earlier attempt must not end this one.
        StopRoutine(MatchTimerRoutine);
        var session = Session();
        if (session == null)
        {
            LogError("No network session manager: matchmaking cannot host.");
            CriticalError();
            return;
        }

        _requestedMatch = null;
        Searching = true;
        SetStatus(SearchingStatus);
        if (Relays != null)
        {
            Relays.StartHost(session, () => Searching);
        }
        else
        {
            session.StartHost();
        }
    }

    /// <summary>The host can be reached: publish where in a new ticket, if a search is under way.</summary>
    public void OnServerPrepared(HostAddress host)
    {
        if (!Searching)
        {
            return;
        }

        Log(host.ToString());
        if (string.IsNullOrEmpty(host.Address))
        {
            LogError("The relay reported no host address; no ticket can be made.");
            CriticalError();
            return;
        }

        HostAddress = host.Address;
        HostPort = host.Port;
        CreateTicket();
    }

    /// <summary>Matchmaking ended (cancel, single player, or a failure here): stop everything and leave the session.</summary>
    public void OnEndMatchmaking()
    {
        StopRoutine(PollerRoutine);
        StopRoutine(ClientStartRoutine);
        CancelMatchmaking();
        Session()?.Disconnect();
    }

    /// <summary>This process's client stopped: while searching, that is the end of this attempt.</summary>
    public void OnClientStopped()
    {
        if (!Searching)
        {
            return;
        }

        Log("Matchmaker got onclientstopped while searching");
        StopRoutine(PollerRoutine);
        StopRoutine(MatchTimerRoutine);
        CancelMatchmaking();
        CriticalError();
    }

    /// <summary>The relay gave up on this host.</summary>
    public void OnServerFatalError()
    {
        StopRoutine(PollerRoutine);
        CriticalError();
    }

    /// <summary>Ends the search and cancels the open ticket (the answer is only logged).</summary>
    public void CancelMatchmaking()
    {
        StartingMatch = false;
        Searching = false;
        SetStatus(string.Empty);
        if (TicketId == null)
        {
            return;
        }

        string id = TicketId;
        TicketId = null;
        var backend = Backend;
        if (backend == null)
        {
            LogError("Ticket " + id + " cannot be cancelled: no backend client.");
            return;
        }

        backend.CancelMatchmakingTicket(QueueName, id, _ => Log("Ticket cancelled successfully"), e => LogError(e.ToString()));
    }

    /// <summary>Ends the search with the error dialog and announces that matchmaking ended.</summary>
    public void CriticalError()
    {
        Searching = false;
        ShowError(ErrorMessage, null, null, string.Empty, CloseLabel);
        EndMatchmaking?.Raise();
    }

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

    private void CreateTicket()
    {
        var backend = Backend;
        var repository = Repository();
        if (backend == null || repository?.EntityId == null)
        {
            TicketFailed(backend == null ? "no backend client" : "no signed-in player");
            return;
        }

        var creator = new EntityKey(repository.EntityId, repository.EntityType ?? string.Empty);
        var attributes = new { address = HostAddress, port = HostPort, uniqueId = GuidText.NewGuid() };
        backend.CreateMatchmakingTicket(QueueName, creator, attributes, TicketGiveUpSeconds, OnTicketCreated, e => TicketFailed(e.ToString()));
    }

    private void OnTicketCreated(TicketCreated created)
    {
        if (IsDestroyed || !Searching)
        {
            // The search ended while the ticket was on its way: nobody polls it, so it must not stay
            // in the queue where it could be matched with another player.
            Log("Ticket " + created.TicketId + " arrived after matchmaking ended; cancelling it");
            Backend?.CancelMatchmakingTicket(QueueName, created.TicketId, _ => Log("Ticket cancelled successfully"), e => LogError(e.ToString()));
            return;
        }

        TicketId = created.TicketId;
        Log("Ticket created successfully");
        StopRoutine(PollerRoutine);
        StartRoutine(PollerRoutine, MatchPoller());
    }

    private void TicketFailed(string report)
    {
        if (IsDestroyed)
        {
            return;
        }

        LogError(report);
        TicketId = null;
        Session()?.StopHost();
        CriticalError();
    }

    private IEnumerator MatchPoller()
    {
        yield return new WaitForSeconds(PollSeconds);
        while (Searching)
        {
            PollTicket();
            yield return new WaitForSeconds(PollSeconds);
        }

        yield return null;
    }

    private void PollTicket()
    {
        string? polled = TicketId;
        var backend = Backend;
        if (polled == null || backend == null)
        {
            return;
        }

        backend.GetMatchmakingTicket(QueueName, polled, t => OnTicketPolled(polled, t), e => OnPollFailed(polled, e));
    }

    private void OnTicketPolled(string polled, MatchmakingTicket ticket)
    {
        if (IsStale(polled))
        {
            return;
        }

        switch (ticket.Status)
        {
            case CanceledStatus:
                TicketId = null;
                StopRoutine(PollerRoutine);
                Log("Ticket cancelled, starting matchmaking again");
                OnStartMatchmaking();
                break;
            case MatchedStatus when ticket.MatchId == null:
                LogError("Ticket " + polled + " is matched but names no match.");
                CriticalError();
                break;
            case MatchedStatus when ticket.MatchId != _requestedMatch:
                _requestedMatch = ticket.MatchId;
                Backend?.GetMatch(QueueName, ticket.MatchId, returnMemberAttributes: true,
                    m => OnMatchDetails(polled, m), e => OnMatchFailed(polled, e));
                break;
        }
    }

    private void OnPollFailed(string polled, BackendError error)
    {
        if (IsStale(polled))
        {
            return;
        }

        LogError(error.ToString());
        CriticalError();
    }

    private void OnMatchFailed(string polled, BackendError error)
    {
        if (IsStale(polled))
        {
            return;
        }

        CriticalError();
        LogError(error.ToString());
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

    /// <summary>
    /// True when an answer concerns a ticket that is no longer this search's: the player left the queue,
    /// or the search moved on to a new ticket, while the answer was on its way.
    /// </summary>
    private bool IsStale(string forTicket) => IsDestroyed || forTicket != TicketId;

    private void SetStatus(string status)
    {
        if (SearchingText != null)
        {
            SearchingText.Value = status;
        }

        if (status != _status)
        {
            _status = status;
            Runtime.Events.Write(QueueEvent, new { status });
        }
    }

    private GameNetworkManager? Session() => NetworkManager is { IsDestroyed: false } ? NetworkManager : null;

    private EntityRepository? Repository() => EntityRepository is { IsDestroyed: false } ? EntityRepository : null;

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
