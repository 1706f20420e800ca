using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Net;

namespace Meowrathon.Game.Match;

// Who gets a power-up: touches remove it on each peer, the touching player's peer claims it with its
// network-clock time, and the host awards it to the earliest claim once the grace period has passed.
public sealed partial class PowerupManager
{
    /// <summary>A cat touched a power-up in this peer's world.</summary>
    public void OnPickedUp(string data)
    {
        if (localPlayer.powerUp != null || justPickedUp)
        {
            return;
        }

        if (!EngineJson.TryFromJson<PowerPickUpData>(data, out var touch, out string? error))
        {
            LogWarning("Unreadable power-up touch: " + error);
            return;
        }

        var entry = spawnedPowerUps.Find(p => p.id == touch.id);
        if (entry == null || entry.IsDestroyed || entry.SceneObject.IsDestroyed)
        {
            Log("Power up " + touch.id + "not found by id");
            return;
        }

        // Gone from this world whoever touched it; the entry stays so the award can find its kind.
        SceneObject.Destroy(entry.SceneObject);
        if (touch.netId == 0 || touch.netId != LocalNetId)
        {
            return;
        }

        Session?.Client?.Send(new PowerUpPickupEvent { id = entry.id, clientTime = NetworkTime });
        if (pickupGracePeriod != 0)
        {
            justPickedUp = true;
            Invoke(ResetJustPickedUpTimer, pickupGracePeriod);
        }
    }

    /// <summary>Host: a claim arrived; refuse it when late, else add it to its power-up's contest.</summary>
    public void OnServerPickupEvent(NetConnection connection, PowerUpPickupEvent e)
    {
        var contest = pickupEvents.Find(c => c.id == e.id);
        if (pickupGracePeriod != 0 && NetworkTime - e.clientTime > pickupGracePeriod)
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
            contest.AddClientTime(connection, e.clientTime);
            CheckPickupGracePeriod(contest);
            return;
        }

        contest = new ServerPowerUpPickupEvent { id = e.id };
        contest.AddClientTime(connection, e.clientTime);
        pickupEvents.Add(contest);
    }

    /// <summary>Host: awards a contest to its earliest claim once the grace period after that claim has passed.</summary>
    public void CheckPickupGracePeriod(ServerPowerUpPickupEvent contest)
    {
        var oldest = contest.GetOldestClient();
        if (oldest == null || NetworkTime < oldest.time + pickupGracePeriod)
        {
            return;
        }

        var award = new ClientPowerUpPickupEvent { id = contest.id, netId = oldest.netId };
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

        pickupEvents.Remove(contest);
    }

    /// <summary>Host: checks every open contest at the end of each frame.</summary>
    public IEnumerator PickupGracePeriodChecker()
    {
        var snapshot = new List<ServerPowerUpPickupEvent>();
        while (true)
        {
            snapshot.Clear();
            snapshot.AddRange(pickupEvents);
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
        var entry = spawnedPowerUps.Find(p => p.id == e.id);
        if (entry != null && !entry.SceneObject.IsDestroyed)
        {
            SceneObject.Destroy(entry.SceneObject);
            spawnedPowerUps.Remove(entry);
        }

        if (e.netId == 0 || e.netId != LocalNetId)
        {
            return;
        }

        if (entry == null)
        {
            // The award carries no kind, and this peer never made this power-up: nothing to give.
            LogWarning("Power up " + e.id + " was awarded to the local player but was never created here");
            return;
        }

        AudioEngine.Of(Runtime).PostEvent(MatchSounds.PowerUpPickUp, SceneObject);
        localPlayer.powerUp = entry.data;
        localPlayer.powerUpId = entry.id;
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("powerUp", new { type = entry.data.type.ToString(), action = "picked" });
        }

        if (onLocalPickedUp != null)
        {
            onLocalPickedUp.sentString = EngineJson.ToJson(entry.data);
            onLocalPickedUp.Raise();
        }
    }

    /// <summary>The local claim is settled: touches count again.</summary>
    public void ResetJustPickedUpTimer() => justPickedUp = false;

    /// <summary>Host-side record of one open contest: the power-up and the claims for it.</summary>
    public sealed class ServerPowerUpPickupEvent
    {
        /// <summary>The power-up's id.</summary>
        public string id = string.Empty;

        /// <summary>The claims, in the order they arrived.</summary>
        public List<ClientTime> clientTimes = new();

        /// <summary>Adds a claim by the cat of <paramref name="connection"/> at network time <paramref name="time"/>.</summary>
        public void AddClientTime(NetConnection connection, double time) => AddClientTime(connection.PlayerObject?.NetId ?? 0, time);

        /// <summary>Adds a claim by the cat with net id <paramref name="netId"/> at network time <paramref name="time"/>.</summary>
        public void AddClientTime(uint netId, double time) => clientTimes.Add(new ClientTime { netId = netId, time = time });

        /// <summary>The claim with the smallest time; the earliest arrival wins ties.</summary>
        public ClientTime? GetOldestClient()
        {
            ClientTime? oldest = null;
            foreach (var claim in clientTimes)
            {
                if (oldest == null || claim.time < oldest.time)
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
            public uint netId;

            /// <summary>The claim's network-clock time.</summary>
            public double time;
        }
    }
}
