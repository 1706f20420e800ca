using Meowrathon.Engine;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

// Using a held power-up: the use goes to the host, which names the affected cat and sends the use to
// every peer; each peer raises the effect channel once per use. A use on oneself applies at once.
public sealed partial class PowerupManager
{
    /// <summary>The use control: spends the held power-up, if any.</summary>
    public void OnLocalUsePowerUp()
    {
        var held = LocalPlayer.PowerUp;
        if (held == null)
        {
            return;
        }

        var use = new PowerUpUseEvent
        {
            Id = LocalPlayer.PowerUpId,
            PowerUpType = held.Type,
            Time = NetworkTime,
            TargetType = held.TargetType,
        };
        LocalPlayer.PowerUp = null;
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("powerUp", new { type = held.Type.WireName(), action = "used", id = use.Id.ToString() });
        }

        CurrentSession?.Client?.Send(use);
        if (use.TargetType != PowerUpTargetType.Other)
        {
            HandlePowerUp(use, LocalNetId);
        }
    }

    /// <summary>Host: names the affected cat and sends the use to every peer, its own included.</summary>
    public void OnServerUsePowerUp(NetConnection connection, PowerUpUseEvent message)
    {
        if (!TakeAward(connection, ref message))
        {
            return;
        }

        uint target = connection.PlayerObject?.NetId ?? 0;
        if (message.TargetType == PowerUpTargetType.Other)
        {
            target = GetOtherPlayerId(target);
        }

        message.NetId = target;
        CurrentSession?.Server?.SendToAll(message);
    }

    /// <summary>Host: the net id of the first connection's cat other than <paramref name="selfId"/>, or 0 when there is none.</summary>
    public uint GetOtherPlayerId(uint selfId)
    {
        var server = CurrentSession?.Server;
        if (server != null)
        {
            foreach (var connection in server.Connections)
            {
                if (connection.PlayerObject is { } player && player.NetId != selfId)
                {
                    return player.NetId;
                }
            }
        }

        LogError("Couldn't find other player");
        return 0;
    }

    /// <summary>Every peer: a use relayed by the host.</summary>
    public void OnClientUsePowerUp(NetConnection connection, PowerUpUseEvent message) => HandlePowerUp(message, message.NetId);

    /// <summary>Raises the effect channel for a use this peer has not applied yet, with this peer's own data of the kind.</summary>
    public void HandlePowerUp(in PowerUpUseEvent powerUpEvent, uint netId)
    {
        if (HandledPowerUpIds.Contains(powerUpEvent.Id))
        {
            return;
        }

        var kind = Kind(powerUpEvent.PowerUpType);
        if (kind == null)
        {
            return;
        }

        HandlePowerUpChannel?.Raise(new HandlePowerUpData(kind.Data, netId));

        HandledPowerUpIds.Add(powerUpEvent.Id);
    }
}
