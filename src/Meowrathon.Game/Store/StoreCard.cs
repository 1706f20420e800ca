using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Store;

/// <summary>The parts of one item card of the store, as the card's template built them: what the store fills in for an item.</summary>
public sealed class StoreCard : Component
{
    /// <summary>The item's picture.</summary>
    public Image? Picture { get; set; }

    /// <summary>Drawn under the picture: the equipped body under a skin.</summary>
    public Image? Background { get; set; }

    /// <summary>The item's name.</summary>
    public Text? DisplayName { get; set; }

    /// <summary>The item's description, where the card has room for it.</summary>
    public Text? Description { get; set; }

    /// <summary>The action button (buy, unlock, equip).</summary>
    public Button? Button { get; set; }

    /// <summary>The action button's label.</summary>
    public Text? Label { get; set; }

    /// <summary>The first price on the button.</summary>
    public StorePrice? PrimaryPrice { get; set; }

    /// <summary>The second price on the button, for items sold in two currencies.</summary>
    public StorePrice? SecondaryPrice { get; set; }
}
