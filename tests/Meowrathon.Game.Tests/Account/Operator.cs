using Meowrathon.Backend.Accounts;
using Meowrathon.Game.Tests.Network;
using Microsoft.Extensions.DependencyInjection;

namespace Meowrathon.Game.Tests.Account;

/// <summary>What an operator does to a player's account on a test node, past the game's back.</summary>
public static class Operator
{
    /// <summary>Writes a player's read-only data (null removes the key).</summary>
    public static Task SetReadOnlyAsync(this BackendNode node, string playerId, string key, string? value)
        => node.Instance.Services.GetRequiredService<PlayerDataService>().SetReadOnlyAsync(playerId, key, value);
}
