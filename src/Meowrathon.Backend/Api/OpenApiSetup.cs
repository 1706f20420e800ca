/*
 * Registers the generated OpenAPI document and describes how callers sign in. A document
 * transformer fills in the title and declares the bearer scheme; an operation transformer then
 * marks the operations that need it. The two are tied together by the scheme name they share.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.OpenApi;

namespace Meowrathon.Backend.Api;

/// <summary>The API description: an OpenAPI 3 document at <c>GET /openapi/v1.json</c>, made from the typed routes.</summary>
public static class OpenApiSetup
{
    /// <summary>The route of the document.</summary>
    public const string Route = "/openapi/v1.json";

    /// <summary>
    /// Serves as both the key of the declared scheme and the target of each operation's reference;
    /// if the two differed, the references would point at nothing.
    /// </summary>
    private const string TicketScheme = "sessionTicket";

    /// <summary>Registers the document, with the session ticket as its security scheme.</summary>
    public static IServiceCollection AddBackendOpenApi(this IServiceCollection services)
    {
        services.AddOpenApi(o =>
        {
            o.AddDocumentTransformer((document, _, _) =>
            {
                document.Info = new OpenApiInfo
                {
                    Title = "Meowrathon backend",
                    Version = "v1",
                    Description = "Every answer is {\"data\": ...} with HTTP 200, every refusal {\"error\": {\"code\", \"name\", \"message\"}}. "
                        + "Error kinds and sizes: docs/backend-api.md.",
                };
                // Components and the scheme dictionary are created only when absent, so entries
                // already in the document are kept.
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                document.Components.SecuritySchemes[TicketScheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    Description = "The sessionTicket of a login",
                };
                return Task.CompletedTask;
            });
            o.AddOperationTransformer((operation, context, _) =>
            {
                // Reads the endpoint's own authorization metadata, so a route that requires
                // authorization gets the requirement without being listed here. The empty list
                // means that no scopes are asked for.
                if (context.Description.ActionDescriptor.EndpointMetadata.OfType<IAuthorizeData>().Any())
                    operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(TicketScheme, context.Document)] = [] }];
                return Task.CompletedTask;
            });
        });
        return services;
    }
}
