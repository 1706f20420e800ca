using System.Collections;
using System.Text.Json;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Online;

// Who the players are: this side fetches its identity key and announces itself once its character is
// known; the other side's identification is checked with the backend before it is dressed.
public sealed partial class PlayersManager
{
    private void GetSecretKey()
    {
        ServerFunction.Run(Backend, this, "getSecretKey", null, result =>
        {
            string? key = ServerFunction.StringMember(result, "key");
            string? playerId = ServerFunction.StringMember(result, "playerId");
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(playerId))
            {
                // The answer may hold a key after all: name what is missing, never what came.
                LogError($"Unreadable identity key answer: {(key == null ? "no key" : "a key")}, {(playerId == null ? "no player id" : "a player id")}");
                OwnIdentityFailed();
                return;
            }

            RetryCount = 0;
            StartRoutine(RecordOwnIdentity(playerId, key));
        }, _ => OwnIdentityFailed());
    }

    private IEnumerator RecordOwnIdentity(string playerId, string key)
    {
        // The answer can beat our own character to this client; its net id is what dresses it.
        uint own;
        while ((own = OwnCharacterNetId()) == 0)
        {
            yield return null;
        }

        var known = Repository?.GetPlayerById(playerId);
        bool sameAccount = known is { IsLocal: false } && known.NetId != own;
        if (sameAccount)
        {
            FailSameAccount();
        }
        else
        {
            Repository?.AddOrUpdatePlayer(playerId, own, true);
            LoadSkinData(playerId);
        }

        // Sent either way: with one account on both sides, this is how the other side finds out too.
        _clientSession?.Client.Send(new PlayerIdentificationData { PlayerId = playerId, Secret = key });
    }

    private void OwnIdentityFailed()
    {
        if (RetryCount >= RetryLimit)
        {
            RetryCount = 0;
            ExitMatch?.Raise();
            return;
        }

        RetryCount++;
        GetSecretKey();
    }

    private void VerifyIdentity(string playerId, string secretKey)
    {
        ServerFunction.Run(Backend, this, "verifyIdentity", new { playerId, secretKey }, result =>
        {
            if (result.ValueKind == JsonValueKind.Object && result.TryGetProperty("success", out var s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                if (!s.GetBoolean())
                {
                    // Rejected: never confirmed, never dressed, and this side withholds its readiness.
                    return;
                }

                var remote = Repository?.GetPlayerById(playerId);
                if (remote != null)
                {
                    remote.Confirmed = true;
                    LoadSkinData(remote.Id);
                }

                return;
            }

            VerifyFailed(playerId, secretKey, "unreadable answer " + result.GetRawText());
        }, error => VerifyFailed(playerId, secretKey, error.ToString()));
    }

    private void VerifyFailed(string playerId, string secretKey, string report)
    {
        Log("Error while verifying player " + report);
        if (RetryCount < RetryLimit)
        {
            RetryCount++;
            VerifyIdentity(playerId, secretKey);
            return;
        }

        RetryCount = 0;
        SendReady();
    }
}
