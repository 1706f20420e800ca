using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Net;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Online;

/// <summary>
/// Picks the relay an online host registers with: the one the backend assigns from its fleet (the least
/// loaded), or the configured relay when the backend has none to offer, cannot be asked, or answers too
/// late. An assigned relay that gives no allocation (the backend still offers a relay for a while after
/// it died) gives way once to the configured one. Falling back is only logged: the configured relay is a
/// working answer, not an error.
/// </summary>
public sealed class RelayChooser
{
    /// <summary>How long the backend's answer is waited for before the configured relay is used.</summary>
    public static readonly TimeSpan DefaultAnswerLimit = TimeSpan.FromSeconds(5);

    private readonly Client? _backend;
    private readonly EngineLog _log;

    // Each request supersedes the ones before it: an answer that arrives for an older one is dropped.
    private int _request;

    /// <summary>Makes a chooser that asks <paramref name="backend"/> (none: always the configured relay).</summary>
    public RelayChooser(Client? backend, string configuredAddress, int configuredPort, EngineLog log)
    {
        _backend = backend;
        _log = log;
        Configured = new RelayAssignment(configuredAddress, configuredPort);
    }

    /// <summary>The relay used when the backend assigns none.</summary>
    public RelayAssignment Configured { get; }

    /// <summary>How long the backend's answer is waited for.</summary>
    public TimeSpan AnswerLimit { get; init; } = DefaultAnswerLimit;

    /// <summary>
    /// Starts <paramref name="session"/> hosting through the chosen relay once it is known, provided
    /// <paramref name="stillWanted"/> still holds then (the player may have left the search meanwhile) and no
    /// later request was made.
    /// </summary>
    public void StartHost(GameNetworkManager session, Func<bool> stillWanted)
    {
        int request = ++_request;
        if (_backend == null)
        {
            Host(session, Configured, "configured");
            return;
        }

        var backend = _backend;
        var limit = new CancellationTokenSource(AnswerLimit);
        backend.Deliver(
            backend.AssignRelayAsync(limit.Token),
            assigned =>
            {
                limit.Dispose();
                if (!Wanted(session, request, stillWanted))
                {
                    return;
                }

                if (string.IsNullOrWhiteSpace(assigned.Address) || assigned.Port is < 1 or > 65535)
                {
                    _log.Warning($"The backend assigned an unusable relay ({assigned.Address}:{assigned.Port}); hosting through the configured relay at {Describe(Configured)}");
                    Host(session, Configured, "configured");
                    return;
                }

                Host(session, assigned, "assigned by the backend");
            },
            error =>
            {
                bool late = limit.IsCancellationRequested;
                limit.Dispose();
                if (!Wanted(session, request, stillWanted))
                {
                    return;
                }

                string why = error.Code == BackendError.NoRelayAvailable ? "the backend has no relay to offer"
                    : late ? $"the backend did not answer within {AnswerLimit.TotalSeconds:0.#} s"
                    : $"the backend could not assign one ({error.Code} {error.Name})";
                _log.Info($"No relay from the backend: {why}; hosting through the configured relay at {Describe(Configured)}");
                Host(session, Configured, "configured");
            });
    }

    private bool Wanted(GameNetworkManager session, int request, Func<bool> stillWanted)
        => request == _request && !session.IsDestroyed && !session.IsServerActive && stillWanted();

    private void Host(GameNetworkManager session, RelayAssignment relay, string source)
    {
        session.RelayAddress = relay.Address;
        session.RelayPort = relay.Port;
        // An assigned relay may have died since its last heartbeat: if it gives no allocation, the configured one is tried once.
        session.AllocationRetry = Same(relay, Configured) ? null : failure => RegisterThroughConfigured(session, relay, failure);
        _log.Info($"Hosting through the relay at {Describe(relay)} ({source})");
        session.StartHost();
    }

    private bool RegisterThroughConfigured(GameNetworkManager session, RelayAssignment failed, RelayAllocationFailure failure)
    {
        // A refusal for a reason this build does not know may come from any relay: the player is told it as it is.
        if (failure.Error == RelayAllocationError.Refused || !Same(failed, new RelayAssignment(session.RelayAddress, session.RelayPort)))
        {
            return false;
        }

        _log.Warning($"The relay the backend assigned at {Describe(failed)} gave no allocation ({failure.Error}); hosting through the configured relay at {Describe(Configured)}");
        session.RelayAddress = Configured.Address;
        session.RelayPort = Configured.Port;
        return session.RetryRelayRegistration();
    }

    private static bool Same(RelayAssignment a, RelayAssignment b)
        => a.Port == b.Port && string.Equals(a.Address.Trim(), b.Address.Trim(), StringComparison.OrdinalIgnoreCase);

    private static string Describe(RelayAssignment relay) => $"{relay.Address}:{relay.Port}";
}
