using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Online;

/// <summary>
/// The multiplayer search: hosts through the relay, publishes where that host can be reached in a
/// backend matchmaking ticket, polls the ticket, and when a match forms decides by the two tickets'
/// random identifiers who keeps hosting; the other player stops its host and joins. Lives in the main
/// menu scene, so it and its waiting routines end when the play scene loads. This file holds the
/// search's life (start, end, failure) and its status line; the ticket, the polling and the match
/// details each have a file of their own.
/// </summary>
public sealed partial class MatchmakingManager : BaseComponent
{
    /// <summary>The backend's matchmaking queue.</summary>
    public const string QueueName = "main";

    /// <summary>Status line while searching.</summary>
    public const string SearchingStatus = "Searching for a match..";

    /// <summary>Status line once the match details have arrived.</summary>
    public const string MatchFoundStatus = "Match found, connecting..";

    /// <summary>Status line after a search that failed: the panel says so, and its button leads back.</summary>
    public const string FailedStatus = "No match this time. Go back and try again";

    /// <summary>The message of every matchmaking error dialog.</summary>
    public const string ErrorMessage = "There was a problem starting the match. Please try again";

    /// <summary>The negative button of every matchmaking error dialog.</summary>
    public const string CloseLabel = "Close";

    /// <summary>The queue panel's button while a search runs.</summary>
    public const string CancelLabel = "Cancel";

    /// <summary>The queue panel's button once the search has failed.</summary>
    public const string BackLabel = "Back";

    /// <summary>The event line written on every change of the status line.</summary>
    public const string QueueEvent = "queue";

    /// <summary>Raised when matchmaking fails (the matchmaking-ended channel).</summary>
    public Channel? EndMatchmaking { get; set; }

    /// <summary>The queue panel's status line.</summary>
    public Text? SearchingText { get; set; }

    /// <summary>The label of the queue panel's leave button: "Cancel" while searching, "Back" after a failure.</summary>
    public Text? LeaveText { get; set; }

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

    /// <summary>Where the queue match's id goes for the play scene to book it; set by the builder.</summary>
    public Match.Session.NextMatch? Next { get; set; }

    /// <summary>The open matchmaking ticket, or null.</summary>
    public string? TicketId { get; set; }

    /// <summary>True once match details have arrived; cleared when matchmaking is cancelled.</summary>
    public bool StartingMatch { get; set; }

    /// <summary>The signed-in player's entity key; set by the builder.</summary>
    public EntityRepository? EntityRepository { get; set; }

    private string _status = string.Empty;

    /// <summary>Starts a search: a relay host first; its address report creates the ticket.</summary>
    public void OnStartMatchmaking()
    {
        // A timer left from an earlier attempt must not end this one.
        StopRoutine(MatchTimerRoutine);
        SetLeaveLabel(CancelLabel);
        var session = Session();
        if (session == null)
        {
            LogError("No network session manager: matchmaking cannot host.");
            CriticalError();
            return;
        }

        ForgetRequestedMatch();
        // A ticket must carry an address the other player can reach: no local-only fall-back.
        session.FallBackToLocalOnly = false;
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
        if (Session() is { LastAllocationFailure: not null })
        {
            // The session has told the player why the relay refused; the search just ends.
            StopRoutine(MatchTimerRoutine);
            CancelMatchmaking();
            EndMatchmaking?.Raise();
            return;
        }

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

    /// <summary>
    /// Ends the search with the error dialog and announces that matchmaking ended. The queue panel stays with
    /// a status that says the search is over and a button that leads back to the menu.
    /// </summary>
    public void CriticalError()
    {
        Searching = false;
        ShowError(ErrorMessage, null, null, string.Empty, CloseLabel);
        EndMatchmaking?.Raise();
        SetStatus(FailedStatus);
        SetLeaveLabel(BackLabel);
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

    private void SetLeaveLabel(string label)
    {
        if (LeaveText != null)
        {
            LeaveText.Value = label;
        }
    }

    private GameNetworkManager? Session() => NetworkManager is { IsDestroyed: false } ? NetworkManager : null;

    private EntityRepository? Repository() => EntityRepository is { IsDestroyed: false } ? EntityRepository : null;
}
