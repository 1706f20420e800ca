using Meowrathon.Contracts;

namespace Meowrathon.Game.Store.Purchases;

/// <summary>The catalog, as it was loaded for purchasing.</summary>
/// <param name="Items">The catalog's items.</param>
public sealed record CatalogLoaded(IReadOnlyList<CatalogItem> Items);
