using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Match.Hud;

/// <summary>The coin counter of the match screen: the local player's count, and nobody else's.</summary>
public sealed class CoinCounterUIManager : Component
{
    /// <summary>Object id of the local player's cat.</summary>
    public int LocalPlayerId { get; set; }

    /// <summary>The label.</summary>
    public Text? CoinCounterText { get; set; }

    /// <summary>Remembers the local cat's object id.</summary>
    public void OnLocalPlayerInitialised(int id) => LocalPlayerId = id;

    /// <summary>Shows <paramref name="count"/> when it is the local player's.</summary>
    public void OnNewCoinCount(int count, int playerId)
    {
        if (playerId == LocalPlayerId && CoinCounterText != null)
        {
            CoinCounterText.Value = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
