using System.Text.Json.Serialization;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Http.Metadata;

namespace Meowrathon.Backend.Api;

/// <summary>
/// The common path of every operation: JSON bodies bound to the contract's records and validated
/// by the framework, the session ticket as an authentication scheme, the caller's rate limit, the
/// size limit, and every refusal in the error envelope.
/// </summary>
public static class ApiSetup
{
    /// <summary>Registers what the operations need besides the services behind them.</summary>
    public static IServiceCollection AddBackendApi(this IServiceCollection services)
    {
        services.ConfigureHttpJsonOptions(o =>
        {
            // Answers are JSON for programs, never embedded in HTML: keep quotes and accents readable.
            o.SerializerOptions.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
            // A number sent as a string is a number of the wrong type, as it always was.
            o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
        });
        // Unreadable bodies throw, so that the handler below can name the member at fault.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.AddValidation();
        services.AddSingleton<IProblemDetailsWriter, EnvelopeProblemWriter>();
        services.AddProblemDetails();
        services.AddExceptionHandler<ApiExceptionHandler>();
        services.AddSingleton<ApiErrors>();
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, SessionTickets>(SessionTickets.SchemeName, null);
        services.AddAuthorizationBuilder().AddPolicy(SessionTickets.Policy, p => p.AddAuthenticationSchemes(SessionTickets.SchemeName).RequireAuthenticatedUser());
        return services;
    }

    /// <summary>Puts the common path in front of the routes.</summary>
    public static WebApplication UseBackendApi(this WebApplication app)
    {
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRouting();
        app.UseAuthorization();
        app.UseMiddleware<CallerLimits>();
        app.UseMiddleware<BodyLimit>();
        return app;
    }

    /// <summary>Operations under /api that anyone may call (logins); they count against the caller's address.</summary>
    public static RouteGroupBuilder MapOpenOperations(this IEndpointRouteBuilder app, string prefix = "/api")
        => Described(app.MapGroup(prefix).WithMetadata(new CallerLimits.Limited()));

    /// <summary>Operations under /api behind a session ticket; they count against the player.</summary>
    public static RouteGroupBuilder MapPlayerOperations(this IEndpointRouteBuilder app)
        => Described(app.MapGroup("/api").WithMetadata(new CallerLimits.Limited()).RequireAuthorization(SessionTickets.Policy))
            .WithMetadata(new ProducesResponseTypeMetadata(401, typeof(ErrorEnvelope), ["application/json"]));

    private static RouteGroupBuilder Described(RouteGroupBuilder group)
    {
        // Routing would answer a body that is not JSON before the ticket is looked at (and, with a
        // fallback route, as an unknown operation). Without the content-type metadata the route
        // is chosen by path alone; the ticket is checked first, then the body binding answers 415.
        ((IEndpointConventionBuilder)group).Finally(endpoint =>
        {
            foreach (var accepts in endpoint.Metadata.OfType<IAcceptsMetadata>().ToList()) endpoint.Metadata.Remove(accepts);
        });
        foreach (var status in new[] { 400, 404, 413, 415, 429, 500, 503 })
            group.WithMetadata(new ProducesResponseTypeMetadata(status, typeof(ErrorEnvelope), ["application/json"]));
        return group;
    }

    /// <summary>A successful answer: 200 with the record under <c>data</c>.</summary>
    public static Ok<Envelope<T>> Answer<T>(T value) => TypedResults.Ok(new Envelope<T>(value));

    /// <summary>The answer of an operation that reports only success.</summary>
    public static Ok<Envelope<EmptyResult>> Done() => TypedResults.Ok(new Envelope<EmptyResult>(Nothing));

    private static readonly EmptyResult Nothing = new();
}
