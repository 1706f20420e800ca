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
    /// <summary>A cat touched a power-up in this peer's world.</summary>
    public void OnPickedUp(string data)
    {
        if (LocalPlayer.PowerUp != null || JustPickedUp)
        {
            return;
        }

        if (!EngineJson.TryFromJson<PowerPickUpData>(data, out var touch, out string? error))
        {
            LogWarning("Unreadable power-up touch: " + error);
            return;
        }

        var entry = SpawnedPowerUps.Find(p => p.Id == touch.Id);
        if (entry == null || entry.IsDestroyed || entry.SceneObject.IsDestroyed)
        {
            Log("Power up " + touch.Id + "not found by id");
            return;
        }

        // Gone from this world whoever touched it; the entry stays so the award can find its kind.
        SceneObject.Destroy(entry.SceneObject);
        if (touch.NetId == 0 || touch.NetId != LocalNetId)
        {
            return;
        }

        Session?.Client?.Send(new PowerUpPickupEvent { Id = entry.Id, ClientTime = NetworkTime });
        if (PickupGracePeriod != 0)
        {
            JustPickedUp = true;
            Invoke(ResetJustPickedUpTimer, PickupGracePeriod);
        }
    }

    /// <summary>Host: a claim arrived; refuse it when late, else add it to its power-up's contest.</summary>
    public void OnServerPickupEvent(NetConnection connection, PowerUpPickupEvent e)
    {
        var contest = PickupEvents.Find(c => c.Id == e.Id);
        if (PickupGracePeriod != 0 && NetworkTime - e.ClientTime > PickupGracePeriod)
        {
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

        contest = new ServerPowerUpPickupEvent { Id = e.Id };
        contest.AddClientTime(connection, e.ClientTime);
        PickupEvents.Add(contest);
    }

    /// <summary>Host: awards a contest to its earliest claim once the grace period after that claim has passed.</summary>
    public void CheckPickupGracePeriod(ServerPowerUpPickupEvent contest)
    {
        var oldest = contest.GetOldestClient();
        if (oldest == null || NetworkTime < oldest.Time + PickupGracePeriod)
        {
            return;
        }

        var award = new ClientPowerUpPickupEvent { Id = contest.Id, NetId = oldest.NetId };
        var session = Session;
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
        var entry = SpawnedPowerUps.Find(p => p.Id == e.Id);
        if (entry != null && !entry.SceneObject.IsDestroyed)
        {
            SceneObject.Destroy(entry.SceneObject);
            SpawnedPowerUps.Remove(entry);
        }

        if (e.NetId == 0 || e.NetId != LocalNetId)
        {
            return;
        }

        if (entry == null)
        {
            // The award carries no kind, and this peer never made this power-up: nothing to give.
            LogWarning("Power up " + e.Id + " was awarded to the local player but was never created here");
            return;
        }

        AudioEngine.Of(Runtime).PostEvent(MatchSounds.PowerUpPickUp, SceneObject);
        LocalPlayer.PowerUp = entry.Data;
        LocalPlayer.PowerUpId = entry.Id;
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("powerUp", new { type = entry.Data.Type.WireName(), action = "picked" });
        }

        if (OnLocalPickedUp != null)
        {
            OnLocalPickedUp.SentString = EngineJson.ToJson(entry.Data);
            OnLocalPickedUp.Raise();
        }
    }

    /// <summary>The local claim is settled: touches count again.</summary>
    public void ResetJustPickedUpTimer() => JustPickedUp = false;

    /// <summary>Host-side record of one open contest: the power-up and the claims for it.</summary>
    public sealed class ServerPowerUpPickupEvent
    {
        /// <summary>The power-up's id.</summary>
        public string Id { get; set; } = string.Empty;

        /// <summary>The claims, in the order they arrived.</summary>
        public List<ClientTime> ClientTimes { get; set; } = new();

        /// <summary>Adds a claim by the cat of <paramref name="connection"/> at network time <paramref name="time"/>.</summary>
        public void AddClientTime(NetConnection connection, double time) => AddClientTime(connection.PlayerObject?.NetId ?? 0, time);

        /// <summary>Adds a claim by the cat with net id <paramref name="netId"/> at network time <paramref name="time"/>.</summary>
        public void AddClientTime(uint netId, double time) => ClientTimes.Add(new ClientTime { NetId = netId, Time = time });

        /// <summary>The claim with the smallest time; the earliest arrival wins ties.</summary>
        public ClientTime? GetOldestClient()
        {
            ClientTime? oldest = null;
            foreach (var claim in ClientTimes)
            {
                if (oldest == null || claim.Time < oldest.Time)
                {
                    oldest = claim;
                }
            }

            return oldest;
        }

        /// <summary>One claim.</summary>
        public sealed class ClientTime
        {
            /// <summary>Net id of the claiming cat.</summary>
            public uint NetId { get; set; }

            /// <summary>The claim's network-clock time.</summary>
            public double Time { get; set; }
        }
    }
}
