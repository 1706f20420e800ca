using Meowrathon.Engine;
using Meowrathon.Net;

namespace Meowrathon.Game.Match;

// Using a held power-up: the use goes to the host, which names the affected cat and sends the use to
// every peer; each peer raises the effect channel once per use. A use on oneself applies at once.
public sealed partial class PowerupManager
{
    /// <summary>The use control: spends the held power-up, if any.</summary>
    public void OnLocalUsePowerUp()
    {
        var held = localPlayer.powerUp;
        if (held == null)
        {
            return;
        }

        var use = new PowerUpUseEvent
        {
            id = localPlayer.powerUpId,
            powerUpType = held.type,
            time = NetworkTime,
            targetType = held.targetType,
        };
        localPlayer.powerUp = null;
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("powerUp", new { type = held.type.ToString(), action = "used" });
        }

        Session?.Client?.Send(use);
        if (use.targetType != PowerUpTargetType.OTHER)
        {
            HandlePowerUp(use, LocalNetId);
        }
    }

    /// <summary>Host: names the affected cat and sends the use to every peer, its own included.</summary>
    public void OnServerUsePowerUp(NetConnection connection, PowerUpUseEvent message)
    {
        uint target = connection.PlayerObject?.NetId ?? 0;
        if (message.targetType == PowerUpTargetType.OTHER)
        {
            target = GetOtherPlayerId(target);
        }

        message.netId = target;
        Session?.Server?.SendToAll(message);
    }

    /// <summary>Host: the net id of the first connection's cat other than <paramref name="selfId"/>, or 0 when there is none.</summary>
    public uint GetOtherPlayerId(uint selfId)
    {
        var server = Session?.Server;
        if (server != null)
        {
            foreach (var conn in server.Connections)
            {
                if (conn.PlayerObject is { } player && player.NetId != selfId)
                {
                    return player.NetId;
                }
            }
        }

        LogError("Couldn't find other player");
        return 0;
    }

    /// <summary>Every peer: a use relayed by the host.</summary>
    public void OnClientUsePowerUp(NetConnection connection, PowerUpUseEvent message) => HandlePowerUp(message, message.netId);

    /// <summary>Raises the effect channel for a use this peer has not applied yet, with this peer's own data of the kind.</summary>
    public void HandlePowerUp(PowerUpUseEvent powerUpEvent, uint netId)
    {
        if (handledPowerUpIds.Contains(powerUpEvent.id))
        {
            return;
        }

        var kind = powerUps.Find(p => p.data.type == powerUpEvent.powerUpType);
        if (kind == null)
        {
            return;
        }

        if (handlePowerUp != null)
        {
            handlePowerUp.sentString = EngineJson.ToJson(new HandlePowerUpData { data = kind.data, netId = netId });
            handlePowerUp.Raise();
        }

        handledPowerUpIds.Add(powerUpEvent.id);
    }
}
