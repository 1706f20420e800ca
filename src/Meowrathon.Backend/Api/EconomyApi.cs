/*
 * Maps the shop, inventory and leaderboard routes to handlers that bind a contract record, call
 * one service and wrap the converted result with Answer. The group from MapPlayerOperations puts
 * the session ticket and the caller's limit in front of them, so handlers take the player from the
 * ClaimsPrincipal and never from the body. They catch nothing: a service's exception passes up to
 * the exception handler, which writes the error envelope. The two purchase handlers also pass on a
 * request key and count the purchase.
 */
using System.Security.Claims;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Observability;
using Meowrathon.Backend.Requests;
using Meowrathon.Backend.Statistics;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using static Meowrathon.Backend.Api.ApiSetup;

namespace Meowrathon.Backend.Api;

/// <summary>Catalog, stores, inventory, purchases and leaderboards.</summary>
public static class EconomyApi
{
    /// <summary>Maps the economy and leaderboard operations.</summary>
    public static IEndpointRouteBuilder MapEconomyApi(this IEndpointRouteBuilder app)
    {
        // The group adds the "/api" prefix, so "catalog/get" is served at /api/catalog/get.
        var api = app.MapPlayerOperations().WithTags("Economy");
        api.MapPost("catalog/get", GetCatalog);
        api.MapPost("store/get", GetStore);
        api.MapPost("inventory/get", GetInventory);
        api.MapPost("purchase/virtual", PurchaseWithVirtualCurrency);
        api.MapPost("purchase/validate-google", ValidatePurchase);
        api.MapPost("leaderboard/get", GetLeaderboard);
        return app;
    }

    private static Ok<Envelope<CatalogResult>> GetCatalog(GetCatalogRequest request, EconomyService economy)
        => Answer(new CatalogResult(economy.Catalog(request.CatalogVersion).Select(i => i.ToContract()).ToList()));

    private static Ok<Envelope<StoreResult>> GetStore(GetStoreRequest request, EconomyService economy)
        => Answer(economy.Store(request.StoreId, request.CatalogVersion).ToContract());

    /// <summary>
    /// The nullable body lets the call arrive without one; the ticket alone decides whose inventory
    /// is read.
    /// </summary>
    private static async Task<Ok<Envelope<InventoryResult>>> GetInventory(EmptyRequest? request, ClaimsPrincipal user, EconomyService economy,
        CancellationToken aborted)
        => Answer((await economy.InventoryAsync(SessionTickets.Caller(user), aborted)).ToContract());

    private static async Task<Ok<Envelope<PurchaseResult>>> PurchaseWithVirtualCurrency(PurchaseItemRequest request, ClaimsPrincipal user,
        EconomyService economy, BackendMetrics metrics, CancellationToken aborted, [FromHeader(Name = RequestKeys.Header)] string? requestKey = null)
    {
        // The header may be missing, in which case null is passed on. The operation name is part
        // of the key's input and differs between the two purchase handlers; keep it so.
        var key = KeyedRequest.From(requestKey, "purchase/virtual", request);
        // Price is nullable in the record, and .Value relies on a body without it having been
        // refused before the handler runs; a null here would throw and be answered as 500.
        var items = await economy.PurchaseAsync(SessionTickets.Caller(user), request.ItemId, request.StoreId, request.Currency, request.Price!.Value,
            key, aborted);
        // Reached only when the purchase returned, so a refused or failed one is not counted.
        metrics.Purchased(request.Currency);
        return Answer(new PurchaseResult(items.ToContract()));
    }

    private static async Task<Ok<Envelope<PurchaseResult>>> ValidatePurchase(ValidatePurchaseRequest request, ClaimsPrincipal user,
        ReceiptValidator receipts, BackendMetrics metrics, CancellationToken aborted, [FromHeader(Name = RequestKeys.Header)] string? requestKey = null)
    {
        var key = KeyedRequest.From(requestKey, "purchase/validate-google", request);
        // PurchasePrice carries the same precondition as Price above: it must be present by now.
        var items = await receipts.ValidateAsync(SessionTickets.Caller(user), request.CurrencyCode, request.PurchasePrice!.Value,
            request.ReceiptJson, request.Signature, key, aborted);
        // Counted under the fixed label "RM", not under the request's CurrencyCode.
        metrics.Purchased("RM");
        return Answer(new PurchaseResult(items.ToContract()));
    }

    private static async Task<Ok<Envelope<LeaderboardResult>>> GetLeaderboard(GetLeaderboardRequest request, StatisticsService statistics,
        CancellationToken aborted)
    {
        // A missing StartPosition means 0, the top of the list, but MaxResults has no default and
        // must be present: a body with only MaxResults 10 asks for ten entries from position 0.
        var entries = await statistics.LeaderboardAsync(request.StatisticName, request.StartPosition ?? 0, request.MaxResults!.Value, aborted);
        return Answer(new LeaderboardResult(entries.Select(e => e.ToContract()).ToList()));
    }
}
