using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Store;

/// <summary>
/// A plain purchase button for one item: raises its channel with the bare item id. The id is not a
/// <see cref="PurchaseItemData"/> record, so the channel must not be the one the purchases are read from.
/// </summary>
public sealed class StoreItem : Component
{
    /// <summary>The item bought.</summary>
    public string ItemID { get; set; } = string.Empty;

    /// <summary>The channel raised with <see cref="ItemID"/>.</summary>
    public GameEvent? PurchaseItem { get; set; }

    /// <summary>Raises <see cref="PurchaseItem"/> with the item id.</summary>
    public void Purchase()
    {
        if (PurchaseItem == null)
        {
            return;
        }

        PurchaseItem.SentString = ItemID;
        PurchaseItem.Raise();
    }
}
