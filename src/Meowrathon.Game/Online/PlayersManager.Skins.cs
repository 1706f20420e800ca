using Meowrathon.Game.Core;

namespace Meowrathon.Game.Online;

// Dressing the players: each verified player's skin comes from the backend and goes to its character;
// a side that has dressed everybody it could declares itself ready.
public sealed partial class PlayersManager
{
    /// <summary>Loads a player's skin from the backend and sets it up.</summary>
    public void LoadSkinData(string playerId)
    {
        ServerFunction.Run(Backend, this, "getSkin", new { playerId }, result =>
        {
            var record = Repository?.GetPlayerById(playerId);
            if (!ServerFunction.TryReadRecord<PlayerData.SkinData>(result, "skinData", out var skin) || string.IsNullOrEmpty(skin.Body) || record == null)
            {
                LogError("Unreadable skin for player " + playerId + ": " + result.GetRawText());
                SkinFailed(playerId);
                return;
            }

            record.Skin = skin;
            SetupPlayerSkin(playerId);
        }, _ => SkinFailed(playerId));
    }

    /// <summary>Dresses a player's character on this side and, when every record is ready, declares this side ready.</summary>
    public void SetupPlayerSkin(string playerId)
    {
        var record = Repository?.GetPlayerById(playerId);
        if (record == null)
        {
            return;
        }

        OnSkinData?.Raise(new PlayerSkin(record.NetId, record.Skin ?? new PlayerData.SkinData()));

        Log("Player skins ready: " + playerId);
        record.IsReady = true;
        if (Repository!.AreAllPlayersReady())
        {
            SendReady();
        }
    }

    private void SkinFailed(string playerId)
    {
        if (RetryCount < RetryLimit)
        {
            RetryCount++;
            LoadSkinData(playerId);
            return;
        }

        RetryCount = 0;
        SendReady();
    }
}
