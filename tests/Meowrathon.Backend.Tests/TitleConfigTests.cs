using System.Text.Json.Nodes;
using Meowrathon.Backend.Economy;

namespace Meowrathon.Backend.Tests;

/// <summary>A faulty title configuration stops the service at start with a message naming the fault.</summary>
public sealed class TitleConfigTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", "title.json"));

    [Fact]
    public void The_shipped_configuration_loads()
    {
        var config = TitleConfig.Parse(Shipped);
        Assert.Equal("MEOW1", config.TitleId);
        Assert.True(config.LeaderboardStatistics.SetEquals(["total_coins", "best_match", "matches_played"]));
        Assert.All(config.TitleDataText["active_stores"].Split(','), id => Assert.True(config.StoresById.ContainsKey(id)));
        Assert.True(config.StoresById.ContainsKey(config.TitleDataText["currency_store"]));
    }

    [Theory]
    [InlineData("titleId", "\"\"", "titleId")]
    [InlineData("catalgVersion", "\"0.1\"", "catalgVersion")]
    [InlineData("stores", """[{"storeId":"cats","displayName":"Cats","entries":[{"itemId":"body_unicorn"}]}]""", "body_unicorn")]
    [InlineData("newPlayer", """{"balances":{"CO":500},"items":["coins_small"],"equipped":[]}""", "coins_small")]
    [InlineData("newPlayer", """{"balances":{"CO":500},"items":[],"equipped":["body_morvail"]}""", "body_morvail")]
    [InlineData("titleData", """{"leaderboards":"not json"}""", "leaderboards")]
    [InlineData("booking", """{"maps":[],"maxCoins":10,"maxFishes":0}""", "booking.maps")]
    public void A_faulty_member_is_named(string member, string json, string named)
    {
        var root = JsonNode.Parse(Shipped, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        root[member] = JsonNode.Parse(json);
        var error = Assert.Throws<InvalidDataException>(() => TitleConfig.Parse(root.ToJsonString()));
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void Catalog_faults_are_named()
    {
        var root = JsonNode.Parse(Shipped, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        var catalog = root["catalog"]!.AsArray();
        catalog.Add(JsonNode.Parse("""{"itemId":"body_ginger","itemClass":"body","prices":{"CO":1}}"""));
        catalog.Add(JsonNode.Parse("""{"itemId":"head_gold","itemClass":"skin","prices":{"GEMS":1},"grants":{"CO":5}}"""));
        var error = Assert.Throws<InvalidDataException>(() => TitleConfig.Parse(root.ToJsonString()));
        Assert.Contains("\"body_ginger\" appears twice", error.Message);
        Assert.Contains("unknown currency \"GEMS\"", error.Message);
        Assert.Contains("\"head_gold\" grants currency", error.Message);
        Assert.Throws<InvalidDataException>(() => TitleConfig.Parse("{\"titleId\": "));
    }
}
