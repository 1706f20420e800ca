/*
 * Routes the account calls over HTTP to handlers that hold almost no logic of their own. Logins
 * pass through one shared helper, which checks the title and counts the success; the other
 * handlers, except the title data read, take the caller from the request's claims and hand it to a
 * service. Results return in an envelope built by Answer or Done, while refusals leave as
 * exceptions. The handlers keep no state between calls: services, title configuration and metrics
 * arrive as parameters.
 */
using System.Security.Claims;
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Observability;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;
using static Meowrathon.Backend.Api.ApiSetup;

namespace Meowrathon.Backend.Api;

/// <summary>Logins, account links, display names, user data and title data.</summary>
public static class AccountApi
{
    /// <summary>Maps the account operations.</summary>
    public static IEndpointRouteBuilder MapAccountApi(this IEndpointRouteBuilder app)
    {
        // Logins belong to this group because the caller has no session ticket yet; a login is
        // what issues one.
        var open = app.MapOpenOperations().WithTags("Accounts");
        open.MapPost("login/device", LoginWithDevice);
        open.MapPost("login/custom", LoginWithCustomId);
        open.MapPost("login/google", LoginWithGoogle);
        // Handlers that act for a player belong in this group, since they read the caller from the
        // ClaimsPrincipal.
        var api = app.MapPlayerOperations().WithTags("Accounts");
        api.MapPost("account/link-google", LinkGoogle);
        api.MapPost("account/unlink-google", UnlinkGoogle);
        api.MapPost("account/link-device", LinkDevice);
        api.MapPost("account/unlink-device", UnlinkDevice);
        api.MapPost("profile/update-display-name", UpdateDisplayName);
        api.MapPost("user-data/get", GetUserData);
        api.MapPost("user-data/update", UpdateUserData);
        api.MapPost("title-data/get", GetTitleData);
        return app;
    }

    /// <summary>
    /// An absent CreateAccount counts as false, so a client must ask explicitly before an unknown
    /// device gets a new account.
    /// </summary>
    private static Task<Ok<Envelope<LoginResult>>> LoginWithDevice(LoginWithDeviceRequest request, AccountService accounts, TitleConfig title,
        BackendMetrics metrics, CancellationToken aborted)
        => LogInAsync(title, request.TitleId, AccountService.DeviceKind, metrics,
            () => accounts.LoginAsync(AccountService.DeviceKind, request.DeviceId, request.CreateAccount ?? false, aborted));

    private static Task<Ok<Envelope<LoginResult>>> LoginWithCustomId(LoginWithCustomIdRequest request, AccountService accounts, TitleConfig title,
        BackendMetrics metrics, CancellationToken aborted)
        => LogInAsync(title, request.TitleId, AccountService.CustomKind, metrics,
            () => accounts.LoginAsync(AccountService.CustomKind, request.CustomId, request.CreateAccount ?? false, aborted));

    /// <summary>
    /// The sign-in code is passed on only inside the delegate, so a request with a wrong title id
    /// does not use up its one-time code.
    /// </summary>
    private static Task<Ok<Envelope<LoginResult>>> LoginWithGoogle(LoginWithGoogleRequest request, AccountService accounts, TitleConfig title,
        BackendMetrics metrics, CancellationToken aborted)
        => LogInAsync(title, request.TitleId, AccountService.GoogleKind, metrics,
            () => accounts.LoginWithCodeAsync(request.ServerAuthCode, request.CreateAccount ?? false, aborted));

    /// <summary>
    /// The login arrives as a delegate so that nothing in it starts before the title check has
    /// passed.
    /// </summary>
    private static async Task<Ok<Envelope<LoginResult>>> LogInAsync(TitleConfig title, string titleId, string kind, BackendMetrics metrics,
        Func<Task<AccountService.LoginResult>> login)
    {
        // The comparison is exact, including case.
        if (titleId != title.TitleId)
            throw ApiException.Invalid($"Unknown title id \"{titleId}\"");
        var result = await login();
        // Reached only when the login did not throw, so refused logins are not counted here.
        metrics.LoggedIn(kind, result.NewlyCreated);
        return Answer(result.ToContract());
    }

    private static async Task<Ok<Envelope<EmptyResult>>> LinkGoogle(LinkGoogleRequest request, ClaimsPrincipal user, AccountService accounts, CancellationToken aborted)
    {
        await accounts.LinkGoogleAsync(SessionTickets.Caller(user), request.ServerAuthCode, aborted);
        return Done();
    }

    /// <summary>
    /// The nullable request lets a client send no body; the caller alone decides what is unlinked.
    /// </summary>
    private static async Task<Ok<Envelope<EmptyResult>>> UnlinkGoogle(EmptyRequest? request, ClaimsPrincipal user, AccountService accounts, CancellationToken aborted)
    {
        await accounts.UnlinkGoogleAsync(SessionTickets.Caller(user), aborted);
        return Done();
    }

    private static async Task<Ok<Envelope<EmptyResult>>> LinkDevice(DeviceRequest request, ClaimsPrincipal user, AccountService accounts, CancellationToken aborted)
    {
        await accounts.LinkDeviceAsync(SessionTickets.Caller(user), request.DeviceId, aborted);
        return Done();
    }

    private static async Task<Ok<Envelope<EmptyResult>>> UnlinkDevice(DeviceRequest request, ClaimsPrincipal user, AccountService accounts, CancellationToken aborted)
    {
        await accounts.UnlinkDeviceAsync(SessionTickets.Caller(user), request.DeviceId, aborted);
        return Done();
    }

    /// <summary>
    /// Answers with the name the service returns rather than the text that was sent.
    /// </summary>
    private static async Task<Ok<Envelope<DisplayNameResult>>> UpdateDisplayName(UpdateDisplayNameRequest request, ClaimsPrincipal user,
        AccountService accounts, CancellationToken aborted)
        => Answer(new DisplayNameResult(await accounts.UpdateDisplayNameAsync(SessionTickets.Caller(user), request.DisplayName, aborted)));

    /// <summary>
    /// No body or null Keys returns all of the caller's values, but an empty list returns none,
    /// because the service then filters against an empty set.
    /// </summary>
    private static async Task<Ok<Envelope<UserDataResult>>> GetUserData(GetUserDataRequest? request, ClaimsPrincipal user, PlayerDataService data,
        CancellationToken aborted)
    {
        var values = await data.GetUserDataAsync(SessionTickets.Caller(user), request?.Keys, aborted);
        return Answer(new UserDataResult(values.ToDictionary(kv => kv.Key, kv => new UserDataRecord(kv.Value))));
    }

    private static async Task<Ok<Envelope<EmptyResult>>> UpdateUserData(UpdateUserDataRequest request, ClaimsPrincipal user, PlayerDataService data,
        CancellationToken aborted)
    {
        // A null value removes its key. The key limit is checked after all changes, so a player
        // holding 100 keys can remove one and add another in the same call.
        await data.UpdateUserDataAsync(SessionTickets.Caller(user), [.. request.Data], aborted);
        return Done();
    }

    private static Ok<Envelope<TitleDataResult>> GetTitleData(GetTitleDataRequest? request, TitleConfig title)
    {
        var all = title.TitleDataText;
        // Distinct is needed because ToDictionary throws on a repeated key. Asking for "a", "a",
        // "b" when only "a" exists gives just "a"; without Keys the answer is a copy of the whole
        // set.
        var data = request?.Keys is { } keys
            ? keys.Distinct().Where(all.ContainsKey).ToDictionary(k => k, k => all[k])
            : new Dictionary<string, string>(all);
        return Answer(new TitleDataResult(data));
    }
}
