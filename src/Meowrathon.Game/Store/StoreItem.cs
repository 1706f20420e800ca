using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Store;

/// <summary>A plain purchase button for one item: asks for the item's purchase by its id alone, as a real-money card does.</summary>
public sealed class StoreItem : Component
{
    /// <summary>The item bought.</summary>
    public string ItemID { get; set; } = string.Empty;

    /// <summary>The purchase channel.</summary>
    public Channel<PurchaseItemData>? PurchaseItem { get; set; }

    /// <summary>Raises <see cref="PurchaseItem"/> with the item id.</summary>
    public void Purchase() => PurchaseItem?.Raise(new PurchaseItemData(ItemID));
}
