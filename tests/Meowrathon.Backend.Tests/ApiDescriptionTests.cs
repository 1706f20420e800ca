/*
 * Compares the served OpenAPI document with the endpoints registered in the running service, so
 * that a route added without a description fails the test. The test collects pairs of path and
 * method from routing, looks each one up in the document, and uses the Schema helper to reach the
 * JSON schema behind a body or answer.
 */
using System.Text.Json;
using Meowrathon.Backend.Tests.Infrastructure;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Meowrathon.Backend.Tests;

/// <summary>The OpenAPI document against the routes the service really maps.</summary>
public sealed class ApiDescriptionTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    // Routes for operators and tools that the document does not describe.
    private static readonly string[] Undescribed = ["/openapi/v1.json", "/metrics", "{*path:nonfile}"];

    [Fact]
    public async Task The_document_lists_every_mapped_route_with_its_request_and_answer_schemas()
    {
        var server = fixture.Server!;
        using var http = new HttpClient { BaseAddress = new Uri(server.Instance.BaseUrl + "/") };
        using var document = JsonDocument.Parse(await http.GetStringAsync("openapi/v1.json"));
        var root = document.RootElement;
        Assert.StartsWith("3.", root.GetProperty("openapi").GetString());
        var paths = root.GetProperty("paths");
        var schemas = root.GetProperty("components").GetProperty("schemas");

        // A route with several HTTP methods yields one pair for each. Methods are lowered because
        // the document uses them as lower-case member names. A route without method metadata would
        // throw here unless it is listed in Undescribed.
        var routes = server.Instance.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => !Undescribed.Contains(e.RoutePattern.RawText))
            .SelectMany(e => e.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods.Select(m => (Path: e.RoutePattern.RawText!, Method: m.ToLowerInvariant())))
            .ToList();
        // These known routes guard against a filter that removes too much; with an empty list the
        // loop below would pass without checking anything.
        Assert.Contains(("/api/login/device", "post"), routes);
        Assert.Contains(("/api/relays/assign", "post"), routes);
        Assert.Contains(("/health/ready", "get"), routes);

        foreach (var (path, method) in routes)
        {
            Assert.True(paths.TryGetProperty(path, out var item) && item.TryGetProperty(method, out _), $"{method} {path} is not described");
            var operation = item.GetProperty(method);
            var answer = Schema(operation.GetProperty("responses").GetProperty("200"), schemas);
            Assert.True(answer.TryGetProperty("properties", out _), $"{method} {path} has no answer schema");
            // GET routes need only an answer schema; the request body, envelope and error checks
            // apply to POST.
            if (method != "post") continue;
            Assert.True(operation.TryGetProperty("requestBody", out var body), $"{method} {path} has no request schema");
            // A request type without members has no properties entry, so a schema of plain type
            // object is accepted too.
            Assert.True(Schema(body, schemas).TryGetProperty("properties", out _) || Schema(body, schemas).GetProperty("type").GetString() == "object",
                $"{method} {path} has no request object");
            // Every operation answers in the envelope: the record under "data", refusals under "error".
            Assert.True(answer.GetProperty("properties").TryGetProperty("data", out _), $"{method} {path} does not answer in the envelope");
            var refusal = Schema(operation.GetProperty("responses").GetProperty("400"), schemas);
            Assert.True(refusal.GetProperty("properties").TryGetProperty("error", out _), $"{method} {path} does not describe its errors");
        }
    }

    // The JSON schema of a body or answer, following a reference into the components (a nullable
    // body is described as one of null and the reference).
    private static JsonElement Schema(JsonElement holder, JsonElement schemas)
    {
        var schema = holder.GetProperty("content").GetProperty("application/json").GetProperty("schema");
        // In a oneOf the null option has no $ref, so the first option that has one is the real
        // type.
        if (schema.TryGetProperty("oneOf", out var options))
            schema = options.EnumerateArray().First(o => o.TryGetProperty("$ref", out _));
        // Cutting off the fixed prefix turns #/components/schemas/Name into Name. One reference is
        // followed; a schema written in place is returned as it is.
        return schema.TryGetProperty("$ref", out var reference)
            ? schemas.GetProperty(reference.GetString()!["#/components/schemas/".Length..])
            : schema;
    }
}
