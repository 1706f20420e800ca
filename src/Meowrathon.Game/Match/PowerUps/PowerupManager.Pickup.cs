using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

// Who gets a power-up: touches remove it on each peer, the touching player's peer claims it with its
// network-clock time, and the host awards it to the earliest claim once the grace period has passed.
public sealed partial class PowerupManager
{
    /// <summary>
    /// Seconds after the grace period that a claim may stay unanswered before this peer takes touches again:
    /// the award or the refusal normally settles it well before.
    /// </summary>
    public const float ClaimAnswerLimit = 5f;

    // Host: every power-up created here with its kind, those whose contest is closed (awarded once, for
    // good), and the awards not used yet, with the winner's cat.
    private readonly Dictionary<PickupId, PowerUpType> _createdHere = new(MatchPowerUps);
    private readonly HashSet<PickupId> _closedContests = new(MatchPowerUps);
    private readonly Dictionary<PickupId, uint> _unusedAwards = new(MatchPowerUps);

    // Every peer: power-ups a cat touched here, gone from the world and back in the pool, with their kind
    // until the host's award names the winner.
    private readonly Dictionary<PickupId, PowerUpData> _touched = new(16);

    // Host: settled contests, kept to serve the next ones (a match opens one per power-up claimed).
    private readonly Stack<ServerPowerUpPickupEvent> _idleContests = new();

    // The timed end of a claim's wait, made once: a method group would be a new delegate at every claim.
    private Action? _resetJustPickedUp;

    // This peer's claim awaiting the host's answer.
    private PickupId _pendingClaim;

    /// <summary>A cat touched a power-up in this peer's world.</summary>
    public void OnPickedUp(PowerUpTouch touch)
    {
        if (LocalPlayer.PowerUp != null || JustPickedUp)
        {
            return;
        }

        var entry = Spawned(touch.Id);
        if (entry == null || entry.IsDestroyed || entry.SceneObject.IsDestroyed)
        {
            if (Runtime.Log.Writes(LogLevel.Info))
            {
                Log("Power up " + touch.Id + " not found by id");
            }

            return;
        }

        // Gone from this world whoever touched it; its kind is kept under its id until the award.
        var id = entry.Id;
        SpawnedPowerUps.Remove(entry);
        _touched[id] = entry.Data;
        ReturnPowerUp(entry);
        if (touch.NetId == 0 || touch.NetId != LocalNetId)
        {
            return;
        }

        CurrentSession?.Client?.Send(new PowerUpPickupEvent { Id = id, ClientTime = NetworkTime });
        if (PickupGracePeriod != 0)
        {
            // Touches wait until the host answers this claim, so that a second award cannot replace the first.
            JustPickedUp = true;
            _pendingClaim = id;
            Invoke(_resetJustPickedUp ??= ResetJustPickedUpTimer, PickupGracePeriod + ClaimAnswerLimit);
        }
    }

    /// <summary>Host: a claim arrived; refuse it when late, else add it to its power-up's contest.</summary>
    public void OnServerPickupEvent(NetConnection connection, PowerUpPickupEvent e)
    {
        var contest = OpenContest(e.Id);
        bool settled = _closedContests.Contains(e.Id) || !_createdHere.ContainsKey(e.Id);
        if (settled || (PickupGracePeriod != 0 && NetworkTime - e.ClientTime > PickupGracePeriod))
        {
            // Too late, already awarded, or never dropped here: refused, and the claimant may touch again.
            if (IsServer)
            {
                _targetResetJustPickedUp.Invoke(connection);
            }
            else
            {
                ResetJustPickedUpTimer();
            }

            return;
        }

        if (contest != null)
        {
            contest.AddClientTime(connection, e.ClientTime);
            CheckPickupGracePeriod(contest);
            return;
        }

        contest = _idleContests.TryPop(out var idle) ? idle : new ServerPowerUpPickupEvent();
        contest.Reset(e.Id);
        contest.AddClientTime(connection, e.ClientTime);
        PickupEvents.Add(contest);
    }

    /// <summary>Host: awards a contest to its earliest claim once the grace period after that claim has passed.</summary>
    public void CheckPickupGracePeriod(ServerPowerUpPickupEvent contest)
    {
        if (contest.GetOldestClient() is not { } oldest || NetworkTime < oldest.Time + PickupGracePeriod)
        {
            return;
        }

        var award = new ClientPowerUpPickupEvent { Id = contest.Id, NetId = oldest.NetId };
        var session = CurrentSession;
        if (session is { IsServerActive: true })
        {
            session.Server.SendToAll(award);
        }
        else
        {
            // Alone after a disconnect: the award is this peer's own business.
            OnClientPickupEvent(null, award);
        }

        PickupEvents.Remove(contest);
        _closedContests.Add(contest.Id);
        _unusedAwards[contest.Id] = oldest.NetId;
        contest.Reset(PickupId.None);
        _idleContests.Push(contest);
    }

    /// <summary>Host: checks every open contest at the end of each frame.</summary>
    public IEnumerator PickupGracePeriodChecker()
    {
        var snapshot = new List<ServerPowerUpPickupEvent>();
        while (true)
        {
            snapshot.Clear();
            snapshot.AddRange(PickupEvents);
            foreach (var contest in snapshot)
            {
                CheckPickupGracePeriod(contest);
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Every peer: the host's award; the winner's peer now holds the power-up.</summary>
    public void OnClientPickupEvent(NetConnection? connection, ClientPowerUpPickupEvent e)
    {
        PowerUpData? data = null;
        if (Spawned(e.Id) is { } entry)
        {
            // Awarded before a cat touched it here: it leaves this world too.
            data = entry.Data;
            SpawnedPowerUps.Remove(entry);
            ReturnPowerUp(entry);
        }
        else if (_touched.Remove(e.Id, out var touched))
        {
            data = touched;
        }

        if (!_pendingClaim.IsNone && e.Id == _pendingClaim)
        {
            ResetJustPickedUpTimer();
        }

        if (e.NetId == 0 || e.NetId != LocalNetId)
        {
            return;
        }

        if (LocalPlayer.PowerUp != null)
        {
            // A cat holds one power-up, and the first award stands.
            LogWarning("Power up " + e.Id + " was awarded while " + LocalPlayer.PowerUpId + " is held; the held one stays.");
            return;
        }

        if (data == null)
        {
            // The award carries no kind, and this peer never made this power-up: nothing to give.
            LogWarning("Power up " + e.Id + " was awarded to the local player but was never created here");
            return;
        }

        AudioEngine.Of(Runtime).PostEvent(MatchSounds.PowerUpPickUp, SceneObject);
        LocalPlayer.PowerUp = data;
        LocalPlayer.PowerUpId = e.Id;
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("powerUp", new { type = data.Type.WireName(), action = "picked", id = e.Id.ToString() });
        }

        OnLocalPickedUp?.Raise(data);
    }

    /// <summary>The power-up created here under <paramref name="id"/>, or null.</summary>
    private PowerUp? Spawned(PickupId id)
    {
        foreach (var powerUp in SpawnedPowerUps)
        {
            if (powerUp.Id == id)
            {
                return powerUp;
            }
        }

        return null;
    }

    /// <summary>Host: the open contest for the power-up <paramref name="id"/>, or null.</summary>
    private ServerPowerUpPickupEvent? OpenContest(PickupId id)
    {
        foreach (var contest in PickupEvents)
        {
            if (contest.Id == id)
            {
                return contest;
            }
        }

        return null;
    }

    /// <summary>The local claim is settled: touches count again.</summary>
    public void ResetJustPickedUpTimer()
    {
        JustPickedUp = false;
        _pendingClaim = PickupId.None;
        CancelInvoke(nameof(ResetJustPickedUpTimer));
    }

    /// <summary>Host: a power-up was created here under <paramref name="id"/>; only such power-ups can be claimed.</summary>
    private void RememberCreated(PickupId id, PowerUpType type) => _createdHere[id] = type;

    /// <summary>
    /// Host: a use may only spend a power-up the sender's cat was awarded and has not used yet; its kind
    /// and target are the host's own, whatever the message says.
    /// </summary>
    private bool TakeAward(NetConnection connection, ref PowerUpUseEvent use)
    {
        uint sender = connection.PlayerObject?.NetId ?? 0;
        if (!_unusedAwards.TryGetValue(use.Id, out uint winner) || winner != sender || !_createdHere.TryGetValue(use.Id, out var type))
        {
            LogWarning("Use of power up " + use.Id + " refused from " + connection + ": not awarded to that player, or used already.");
            return false;
        }

        _unusedAwards.Remove(use.Id);
        use.PowerUpType = type;
        use.TargetType = Kind(type)?.Data.TargetType ?? use.TargetType;
        return true;
    }

    /// <summary>Host-side record of one open contest: the power-up and the claims for it.</summary>
    public sealed class ServerPowerUpPickupEvent
    {
        /// <summary>The power-up's id.</summary>
        public PickupId Id { get; set; }

        /// <summary>Empties the record for the contest of the power-up <paramref name="id"/>.</summary>
        public void Reset(PickupId id)
        {
            Id = id;
            ClientTimes.Clear();
        }

        /// <summary>The claims, in the order they arrived.</summary>
        public List<ClientTime> ClientTimes { get; set; } = new();

        /// <summary>Adds a claim by the cat of <paramref name="connection"/> at network time <paramref name="time"/>.</summary>
        public void AddClientTime(NetConnection connection, double time) => AddClientTime(connection.PlayerObject?.NetId ?? 0, time);

        /// <summary>Adds a claim by the cat with net id <paramref name="netId"/> at network time <paramref name="time"/>.</summary>
        public void AddClientTime(uint netId, double time) => ClientTimes.Add(new ClientTime(netId, time));

        /// <summary>The claim with the smallest time; the earliest arrival wins ties.</summary>
        public ClientTime? GetOldestClient()
        {
            ClientTime? oldest = null;
            foreach (var claim in ClientTimes)
            {
                if (oldest is not { } sooner || claim.Time < sooner.Time)
                {
                    oldest = claim;
                }
            }

            return oldest;
        }

        /// <summary>One claim.</summary>
        /// <param name="NetId">Net id of the claiming cat.</param>
        /// <param name="Time">The claim's network-clock time.</param>
        public readonly record struct ClientTime(uint NetId, double Time);
    }
}
