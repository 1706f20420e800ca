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
    public List<PlayerData> PlayerData { get; set; } = new();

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
            known.NetId = netId;
            known.IsLocal = isLocal;
            return;
        }

        PlayerData.Add(new PlayerData { Id = id, NetId = netId, IsLocal = isLocal });
    }

    /// <summary>Records a player that readied without being known; a known id keeps its record as it is.</summary>
    public void AddPlayerIfNotFound(string playerId, bool isReady)
    {
        Log("Searching for player " + playerId);
        int index = PlayerData.FindIndex(p => p.Id == playerId);
        Log("Index found: " + index);
        if (index >= 0)
        {
            return;
        }

        PlayerData.Add(new PlayerData { Id = playerId, IsReady = isReady });
    }

    /// <summary>The first record of this process's own player, or null.</summary>
    public PlayerData? GetLocalPlayer() => PlayerData.Find(p => p.IsLocal);

    /// <summary>The first record of another player, or null.</summary>
    public PlayerData? GetRemotePlayer() => PlayerData.Find(p => !p.IsLocal);

    /// <summary>The first record with <paramref name="id"/>, or null.</summary>
    public PlayerData? GetPlayerById(string? id) => PlayerData.Find(p => p.Id == id);

    /// <summary>The number of records.</summary>
    public int GetPlayerCount() => PlayerData.Count;

    /// <summary>True in a local-only session, or when there is a record for every player slot.</summary>
    public bool IsLobbyFull()
    {
        var session = Runtime.Modules.Find<NetworkManager>();
        if (session == null)
        {
            return false;
        }

        return session.LocalOnly || PlayerData.Count == session.PlayerSlots;
    }

    /// <summary>True when the lobby is full and every record is ready.</summary>
    public bool AreAllPlayersReady() => IsLobbyFull() && PlayerData.TrueForAll(p => p.IsReady);

    /// <summary>Forgets the players that are not this process's own (a session that continues alone).</summary>
    public void RemoveRemotePlayers() => PlayerData.RemoveAll(p => !p.IsLocal);
}
