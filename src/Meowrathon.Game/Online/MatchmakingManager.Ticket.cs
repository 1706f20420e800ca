using Meowrathon.Contracts;
using Meowrathon.Engine;

namespace Meowrathon.Game.Online;

/// <summary>The matchmaking ticket: made once the host can be reached, and cancelled when it arrives too late.</summary>
public sealed partial class MatchmakingManager
{
    /// <summary>Seconds after which the backend gives an unmatched ticket up.</summary>
    public const int TicketGiveUpSeconds = 120;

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
        StartPolling();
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
}
