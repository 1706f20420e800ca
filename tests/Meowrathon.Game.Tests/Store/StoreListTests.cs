using System.Text.Json.Nodes;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Store;

/// <summary>A title whose store list has a space after a comma.</summary>
public sealed class SpacedStoreListBackend : BackendNode
{
    public SpacedStoreListBackend() => TitleData = new Dictionary<string, JsonNode?> { ["active_stores"] = "cats, outfits,specials,currency" };
}

/// <summary>The store list is the title's text split at commas, the pieces taken as they stand.</summary>
public sealed class StoreListTests(SpacedStoreListBackend backend) : IClassFixture<SpacedStoreListBackend>
{
    [Fact]
    public async Task A_space_after_a_comma_belongs_to_the_next_store_id()
    {
        using var world = await StoreWorld.OpenAsync(backend, waitForStore: false);
        world.StepUntil(() => world.Dialog.IsShown, "the error dialog");

        var asked = world.Network.SentTo("api/store/get").Select(r => r.Body.GetProperty("storeId").GetString()!).ToList();
        Assert.Equal(["cats", " outfits", "specials", "currency"], asked);
        Assert.Contains("\" outfits\"", world.Dialog.DescriptionText!.Value);
        world.StepUntil(() => world.Store.Stores.Count == 3, "the other stores");
        Assert.Equal(["body_morvail", "body_ginger", "body_tuxedo", "body_siamese"], world.CardIds);
    }
}
