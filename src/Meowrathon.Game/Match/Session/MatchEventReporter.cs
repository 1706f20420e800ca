using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Session;

/// <summary>Writes the local player's coin count and health to the program's event stream (when it runs with events).</summary>
public sealed class MatchEventReporter : Component
{
    private int _localPlayerId;

    /// <summary>Remembers the local cat's object id.</summary>
    public void OnLocalPlayerInitialised(int id) => _localPlayerId = id;

    /// <summary>A player's new coin count; written when it is the local player's.</summary>
    public void OnNewCoinCount(int count, int playerId)
    {
        if (playerId == _localPlayerId && Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("coins", new { count });
        }
    }

    /// <summary>The local cat's health changed.</summary>
    public void OnHealthChanged(int value)
    {
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("health", new { value });
        }
    }
}
