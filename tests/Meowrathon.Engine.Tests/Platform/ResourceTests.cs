/*
 * Shows how ResourceRegistry answers a path: first from what the game registered, then from its
 * providers in the order they were added. Two TableProvider instances hold overlapping paths, so
 * each result reveals which source gave it, and the Asked counter reveals whether a provider was
 * consulted at all.
 */
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Platform;

public class ResourceTests
{
    private sealed class CoinProperties : DataAsset
    {
        public float ChanceToSpawn;
    }

    /// <summary>A provider over a fixed table, as the sprite provider is over its index.</summary>
    private sealed class TableProvider(Dictionary<string, object> table) : IResourceProvider
    {
        public int Asked { get; private set; }

        public bool TryLoad(string path, Type type, out object? resource)
        {
            Asked++;
            // Succeeds only if the path exists and the object has the requested type. On a type
            // mismatch `resource` is still set, so callers have to go by the returned bool.
            return table.TryGetValue(path, out resource) && type.IsInstanceOfType(resource);
        }

        /// <summary>
        /// Treats the path as a plain, case-sensitive prefix and appends to the caller's list, so
        /// several providers can fill the same one.
        /// </summary>
        public void LoadAll(string path, Type type, List<object> results)
            => results.AddRange(table.Where(p => p.Key.StartsWith(path, StringComparison.Ordinal) && type.IsInstanceOfType(p.Value)).Select(p => p.Value));
    }

    [Fact]
    public void Resources_resolve_by_path_from_the_game_first_then_the_providers_in_order()
    {
        var registry = new ResourceRegistry();
        var coins = new CoinProperties { Name = "CoinProperties", ChanceToSpawn = 0.5f };
        registry.Register("Coin/CoinProperties", coins);
        // "shadowed" sits under the path of a registered asset and must not be returned.
        var first = new TableProvider(new() { ["Skins/body_morvail"] = "first sheet", ["Coin/CoinProperties"] = "shadowed" });
        var second = new TableProvider(new() { ["Skins/body_morvail"] = "second sheet", ["Skins/head_crown"] = "crown", ["Store/head_crown"] = "picture" });
        registry.AddProvider(first);
        registry.AddProvider(second);

        Assert.Same(coins, registry.Load<CoinProperties>("Coin/CoinProperties"));
        // A registered asset ends the search before a provider is asked.
        Assert.Equal(0, first.Asked);
        Assert.Equal("first sheet", registry.Load<string>("Skins/body_morvail"));
        Assert.Equal("crown", registry.Load<string>("Skins/head_crown"));
        // The path exists in the second provider but holds a string, so asking for another type
        // gives null and no cast error.
        Assert.Null(registry.Load<CoinProperties>("Skins/head_crown"));
        Assert.Null(registry.Load<string>("Skins/nothing"));
        // Both sheets under the same path are returned, so LoadAll does not hide later providers
        // as Load does. "Store/head_crown" lies outside the prefix and stays out.
        Assert.Equal(["first sheet", "second sheet", "crown"], registry.LoadAll<string>("Skins/"));
    }
}
