using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Movement;

namespace Meowrathon.Game.Match.Hud;

/// <summary>The coin counter of the match screen: the local player's count, and nobody else's.</summary>
public sealed class CoinCounterUIManager : Component
{
    /// <summary>Counts whose labels are made when the counter starts: more coins than a long match yields.</summary>
    public const int LabelsMade = 1000;

    // The labels of the counts up to LabelsMade, so that counting a coin makes no new text.
    private string[] _labels = [];

    /// <summary>Object id of the local player's cat.</summary>
    public int LocalPlayerId { get; set; }

    /// <summary>The label.</summary>
    public Text? CoinCounterText { get; set; }

    /// <summary>Remembers the local cat's object id.</summary>
    public void OnLocalPlayerInitialised(LocalCharacter character) => LocalPlayerId = character.ObjectId;

    /// <summary>Shows a player's new count when it is the local player's.</summary>
    public void OnNewCoinCount(CoinCount coins)
    {
        if (coins.PlayerId == LocalPlayerId && CoinCounterText != null)
        {
            CoinCounterText.Value = coins.Count >= 0 && coins.Count < _labels.Length
                ? _labels[coins.Count]
                : coins.Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (_labels.Length == 0)
        {
            _labels = new string[LabelsMade];
            for (int i = 0; i < LabelsMade; i++)
            {
                _labels[i] = i.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
