using Meowrathon.Engine;
using Meowrathon.Net;

namespace Meowrathon.Game.Online;

/// <summary>
/// One record per player of the match, for the life of the play scene. In the host process the server
/// part and the host's own client part share it.
/// </summary>
public sealed class PlayerDataRepository : Component
{
    /// <summary>The records, in the order they were made.</summary>
    public List<PlayerData> playerData = new();

    /// <summary>Records or updates a player found by id; an empty id changes nothing.</summary>
    public void AddOrUpdatePlayer(string? id, uint netId, bool isLocal)
    {
        if (string.IsNullOrEmpty(id))
        {
            return;
        }

        var known = GetPlayerById(id);
        if (known != null)
        {
            known.netId = netId;
            known.isLocal = isLocal;
            return;
        }

        playerData.Add(new PlayerData { id = id, netId = netId, isLocal = isLocal });
    }

    /// <summary>Records a player that readied without being known; a known id keeps its record as it is.</summary>
    public void AddPlayerIfNotFound(string playerId, bool isReady)
    {
        Log("Searching for player " + playerId);
        int index = playerData.FindIndex(p => p.id == playerId);
        Log("Index found: " + index);
        if (index >= 0)
        {
            return;
        }

        playerData.Add(new PlayerData { id = playerId, isReady = isReady });
    }

    /// <summary>The first record of this process's own player, or null.</summary>
    public PlayerData? GetLocalPlayer() => playerData.Find(p => p.isLocal);

    /// <summary>The first record of another player, or null.</summary>
    public PlayerData? GetRemotePlayer() => playerData.Find(p => !p.isLocal);

    /// <summary>The first record with <paramref name="id"/>, or null.</summary>
    public PlayerData? GetPlayerById(string? id) => playerData.Find(p => p.id == id);

    /// <summary>The number of records.</summary>
    public int GetPlayerCount() => playerData.Count;

    /// <summary>True in a local-only session, or when there is a record for every player slot.</summary>
    public bool isLobbyFull()
    {
        var session = Runtime.Modules.Find<NetworkManager>();
        if (session == null)
        {
            return false;
        }

        return session.LocalOnly || playerData.Count == session.PlayerSlots;
    }

    /// <summary>True when the lobby is full and every record is ready.</summary>
    public bool AreAllPlayersReady() => isLobbyFull() && playerData.TrueForAll(p => p.isReady);

    /// <summary>Forgets the players that are not this process's own (a session that continues alone).</summary>
    public void RemoveRemotePlayers() => playerData.RemoveAll(p => !p.isLocal);
}
