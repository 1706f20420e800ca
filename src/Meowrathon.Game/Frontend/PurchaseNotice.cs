using System.Globalization;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Store;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Frontend;

/// <summary>
/// A short line after a purchase, once the store has read the new balances: "Ginger unlocked!" for an item,
/// "+1,000 coins" for coins or fish. It stays a moment, then fades.
/// </summary>
public sealed class PurchaseNotice : Component
{
    /// <summary>Seconds the line stays fully shown.</summary>
    public const double ShowSeconds = 2.5;

    /// <summary>Seconds it takes to fade.</summary>
    public const double FadeSeconds = 0.5;

    /// <summary>The run's store state, whose balances tell what a bundle gave.</summary>
    public StoreState? State { get; set; }

    /// <summary>The items' names and classes.</summary>
    public Func<IReadOnlyList<CatalogItem>?>? Catalog { get; set; }

    /// <summary>The line.</summary>
    public Text? Label { get; set; }

    /// <summary>The line's group (faded).</summary>
    public CanvasGroup? Group { get; set; }

    /// <summary>The line shown last (empty before the first).</summary>
    public string Shown { get; private set; } = string.Empty;

    private string? _pending;
    private CatalogItem? _pendingItem;
    private IReadOnlyList<CatalogItem>? _known;
    private double _shownAt = double.NegativeInfinity;

    /// <summary>The line for <paramref name="itemId"/>: what a bundle added, or the item unlocked.</summary>
    public static string TextFor(string itemId, CatalogItem? item, int coinsGained, int fishGained)
    {
        var parts = new List<string>(2);
        if (item?.ItemClass is "currency" or "consumable" || item == null)
        {
            if (coinsGained > 0)
            {
                parts.Add("+" + coinsGained.ToString("N0", CultureInfo.InvariantCulture) + " coins");
            }

            if (fishGained > 0)
            {
                parts.Add("+" + fishGained.ToString("N0", CultureInfo.InvariantCulture) + " fish");
            }
        }

        if (parts.Count > 0)
        {
            return string.Join("   ", parts);
        }

        string name = string.IsNullOrEmpty(item?.DisplayName) ? itemId : item.DisplayName;
        return item?.ItemClass is "currency" or "consumable" ? name + " bought!" : name + " unlocked!";
    }

    /// <summary>A purchase went through: the line comes once the balances after it are read.</summary>
    public void OnSuccessfulPurchase(PurchasedItem purchase)
    {
        // The item is looked up now: the store's reload drops its catalog until the new one arrives.
        _pending = purchase.ItemId;
        _pendingItem = Find(purchase.ItemId);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (State != null)
        {
            State.BalancesChanged += OnBalances;
        }

        Fade(0);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (State != null)
        {
            State.BalancesChanged -= OnBalances;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // The last catalog read is kept: a reload drops the store's own until the new one arrives.
        _known = Catalog?.Invoke() ?? _known;
        double age = Time.UnscaledTime - _shownAt;
        if (Group != null && Group.Alpha > 0)
        {
            Fade(age <= ShowSeconds ? 1 : (float)Math.Max(0, 1 - ((age - ShowSeconds) / FadeSeconds)));
        }
    }

    private void OnBalances(int oldCoins, int oldFish)
    {
        if (_pending is not { } itemId || State == null)
        {
            return;
        }

        _pending = null;
        var item = _pendingItem ?? Find(itemId);

        int coins = oldCoins < 0 ? 0 : State.Coins - oldCoins, fish = oldFish < 0 ? 0 : State.Fish - oldFish;
        Shown = TextFor(itemId, item, coins, fish);
        if (Label != null)
        {
            Label.Value = Shown;
        }

        _shownAt = Time.UnscaledTime;
        Fade(1);
        Runtime.Events.Write("notice", new NoticeEvent(Shown));
    }

    private CatalogItem? Find(string itemId)
    {
        foreach (var c in Catalog?.Invoke() ?? _known ?? [])
        {
            if (c.ItemId == itemId)
            {
                return c;
            }
        }

        return null;
    }

    private void Fade(float alpha)
    {
        if (Group != null)
        {
            Group.Alpha = alpha;
        }
    }

    private sealed record NoticeEvent(string Text);
}
