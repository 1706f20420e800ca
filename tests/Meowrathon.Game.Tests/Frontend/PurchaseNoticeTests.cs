/*
 * Checks, as a table of cases, the line of text that PurchaseNotice.TextFor makes from a purchased
 * id, its catalog item and the coins and fish gained.
 */
using Meowrathon.Contracts;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Tests.Frontend;

public sealed class PurchaseNoticeTests
{
    [Theory]
    [InlineData("body_ginger", "body", "Ginger", 0, 0, "Ginger unlocked!")]
    [InlineData("coins_small", "currency", "Pouch of coins", 1000, 0, "+1,000 coins")]
    [InlineData("fish_snack", "consumable", "Fish snack", -250, 2, "+2 fish")]
    [InlineData("coins_big", "currency", "Chest of coins", 0, 0, "Chest of coins bought!")] // the balance was read before the grant
    [InlineData("mystery", null, null, 0, 0, "mystery unlocked!")] // not in the catalog read
    public void The_notice_says_what_the_purchase_gave(string id, string? itemClass, string? name, int coins, int fish, string expected)
    {
        // A null class stands for a purchase without a catalog item, where the notice has only the
        // id to name it by.
        var item = itemClass == null ? null : new CatalogItem(id, itemClass, name!, string.Empty, new Dictionary<string, uint>());
        Assert.Equal(expected, PurchaseNotice.TextFor(id, item, coins, fish));
    }
}
