using Meowrathon.Engine;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;

namespace Meowrathon.Game.Match.Session;

/// <summary>Writes the local player's coin count, health and jumps to the program's event stream (when it runs with events).</summary>
public sealed class MatchEventReporter : Component
{
    private int _localPlayerId;

    /// <summary>Remembers the local cat's object id.</summary>
    public void OnLocalPlayerInitialised(LocalCharacter character) => _localPlayerId = character.ObjectId;

    /// <summary>A player's new coin count; written when it is the local player's.</summary>
    public void OnNewCoinCount(CoinCount coins)
    {
        if (coins.PlayerId == _localPlayerId && Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("coins", new { count = coins.Count });
        }
    }

    /// <summary>The local cat jumped (from the ground, or in the air): its sound plays now.</summary>
    public void OnJump(bool fromGround)
    {
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("jump", new { ground = fromGround });
        }
    }

    /// <summary>The local cat's health changed.</summary>
    public void OnHealthChanged(Hearts hearts)
    {
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("health", new { value = hearts.Count });
        }
    }
}
