namespace Meowrathon.Game.Platform.Purchasing;

/// <summary>How the platform store treats a product once bought.</summary>
public enum ProductType
{
    /// <summary>Can be bought again and again; the game grants it each time.</summary>
    Consumable,

    /// <summary>Bought once and kept.</summary>
    NonConsumable,
}

/// <summary>A product the game asks the platform store to sell: its id and its kind.</summary>
public sealed record ProductDefinition(string Id, ProductType Type)
{
    /// <summary>The id in the platform store; the same as <see cref="id"/> for our products.</summary>
    public string StoreSpecificId { get; init; } = Id;
}

/// <summary>What the platform store tells about a product in the player's locale.</summary>
public sealed record ProductMetadata(string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode, string LocalizedTitle);

/// <summary>
/// One product of the platform store as the game sees it: its definition, its localised price and, after a
/// purchase, the receipt and transaction id of that purchase.
/// </summary>
public sealed class Product
{
    /// <summary>A product known by its definition and metadata.</summary>
    public Product(ProductDefinition definition, ProductMetadata metadata)
    {
        this.Definition = definition;
        this.Metadata = metadata;
    }

    /// <summary>The id and kind.</summary>
    public ProductDefinition Definition { get; }

    /// <summary>The localised price and title.</summary>
    public ProductMetadata Metadata { get; }

    /// <summary>The receipt (a JSON text) of the last purchase, or empty.</summary>
    public string Receipt { get; internal set; } = string.Empty;

    /// <summary>The transaction id of the last purchase, or empty.</summary>
    public string TransactionId { get; internal set; } = string.Empty;

    /// <inheritdoc />
    public override string ToString() => Definition.Id;
}
