using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Store;

namespace Meowrathon.Game.Frontend;

/// <summary>The signed-in player's name and balances on the main menu, kept up to date as they change.</summary>
public sealed class PlayerBadge : Component
{
    /// <summary>The sign-in, which knows the name.</summary>
    public AuthenticationManager? Authentication { get; set; }

    /// <summary>The run's store state, which knows the balances.</summary>
    public StoreState? State { get; set; }

    /// <summary>The name's label.</summary>
    public Text? NameText { get; set; }

    /// <summary>The coins' label.</summary>
    public Text? CoinText { get; set; }

    /// <summary>The fish's label.</summary>
    public Text? FishText { get; set; }

    private string? _name;
    private int _coins = int.MinValue;
    private int _fish = int.MinValue;

    /// <inheritdoc />
    protected override void Update()
    {
        string name = Authentication?.DisplayName ?? string.Empty;
        if (name != _name && NameText != null)
        {
            _name = name;
            NameText.Value = name;
        }

        if (State == null)
        {
            return;
        }

        if (State.Coins != _coins && CoinText != null)
        {
            _coins = State.Coins;
            CoinText.Value = _coins < 0 ? "-" : _coins.ToString("N0", CultureInfo.InvariantCulture);
        }

        if (State.Fish != _fish && FishText != null)
        {
            _fish = State.Fish;
            FishText.Value = _fish < 0 ? "-" : _fish.ToString("N0", CultureInfo.InvariantCulture);
        }
    }
}
