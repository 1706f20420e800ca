using System.Security.Cryptography;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Tests.Infrastructure;
using Microsoft.Extensions.Configuration;

namespace Meowrathon.Backend.Tests;

public sealed class StandInTests
{
    [SkippableTheory]
    [InlineData(DatabaseProvider.Sqlite, null, true)]
    [InlineData(DatabaseProvider.Sqlite, OnOff.Off, false)]
    [InlineData(DatabaseProvider.Postgres, null, false)]
    [InlineData(DatabaseProvider.Postgres, OnOff.On, true)]
    public async Task The_stand_ins_serve_only_where_they_are_on(DatabaseProvider provider, OnOff? setting, bool served)
    {
        Skip.IfNot(BackendServer.CanRun(provider), $"set {BackendServer.PostgresVariable} to run this test on PostgreSQL");
        using var storeKey = RSA.Create(2048);
        await using var server = await BackendServer.StartAsync(provider, o =>
        {
            o.StandIns = setting;
            // Without the stand-ins a node checks receipts against the real store's key.
            o.StorePublicKeyPem = storeKey.ExportSubjectPublicKeyInfoPem();
        });
        var answers = new[]
        {
            await server.Api.PostAsync("/signin/authorize", new { account = "someone@example.com" }),
            await server.Api.PostAsync("/platform-store/products", new { productIds = new[] { "fish_small" } }),
            await server.Api.PostAsync("/platform-store/purchase", new { productId = "fish_small" }),
        };
        foreach (var answer in answers)
        {
            if (served) answer.Ok();
            else answer.Fails(1004, 404);
        }
        // The service itself answers either way.
        await server.Api.NewPlayerAsync();
    }

    [Fact]
    public async Task A_store_account_is_handed_its_purchase_until_it_finishes_it()
    {
        await using var server = await BackendServer.StartAsync(DatabaseProvider.Sqlite);
        string account = "device-0123456789abcdef";
        async Task<string[]> Unfinished() => (await server.Api.PostAsync("/platform-store/unfinished", new { account })).Ok()
            .GetProperty("purchases").EnumerateArray().Select(p => p.GetProperty("transactionId").GetString()!).ToArray();

        var bought = (await server.Api.PostAsync("/platform-store/purchase", new { productId = "fish_small", account })).Ok();
        string transactionId = bought.GetProperty("transactionId").GetString()!;
        Assert.Equal([transactionId], await Unfinished());
        Assert.Empty((await server.Api.PostAsync("/platform-store/unfinished", new { account = "device-someone-else-entirely" })).Ok()
            .GetProperty("purchases").EnumerateArray());

        // Until it is finished the account cannot buy the product again; another product it can.
        (await server.Api.PostAsync("/platform-store/purchase", new { productId = "fish_small", account })).Fails(1003);
        (await server.Api.PostAsync("/platform-store/purchase", new { productId = "coins_small", account })).Ok();
        (await server.Api.PostAsync("/platform-store/finish", new { account = "device-someone-else-entirely", transactionId })).Fails(1004);

        for (int i = 0; i < 2; i++)
        {
            (await server.Api.PostAsync("/platform-store/finish", new { account, transactionId })).Ok();
        }

        Assert.Single(await Unfinished());
        (await server.Api.PostAsync("/platform-store/purchase", new { productId = "fish_small", account })).Ok();
    }

    [Theory]
    [InlineData(new[] { "--stand-ins", "off" }, false)]
    [InlineData(new[] { "--stand-ins", "on", "--provider", "postgres" }, true)]
    [InlineData(new[] { "--provider", "postgres" }, false)]
    [InlineData(new[] { "--provider", "sqlite" }, true)]
    [InlineData(new[] { "--provider", "sqlite", "Backend:StandIns=Off" }, false)]
    public void The_setting_is_read_from_the_switch_or_the_configuration(string[] args, bool served)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(args.Where(a => a.Contains('=')).Select(a => a.Split('=')).ToDictionary(kv => kv[0], kv => (string?)kv[1]))
            .AddCommandLine(args.Where(a => !a.Contains('=')).ToArray(), BackendHost.Switches)
            .Build();
        Assert.Equal(served, BackendHost.ReadOptions(configuration).ServesStandIns);
    }
}
