using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Relay.Tests;

/// <summary>
/// The backend's heartbeat endpoint as the relay sees it, on a free loopback port: it keeps every
/// heartbeat and answers each one as the test's script says (an answer, an error, or slowness).
/// </summary>
internal sealed class FakeBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<Heartbeat> _beats = new();

    private FakeBackend(WebApplication app) => _app = app;

    public Uri BaseUrl { get; private set; } = null!;

    public IReadOnlyList<Heartbeat> Beats
    {
        get
        {
            lock (_beats)
            {
                return _beats.ToList();
            }
        }
    }

    /// <summary>Starts the endpoint; <paramref name="answer"/> gets the index of each heartbeat and writes its answer.</summary>
    public static async Task<FakeBackend> StartAsync(Func<int, HttpContext, Task> answer)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var backend = new FakeBackend(app);
        app.MapPost("/api/relays/heartbeat", async (HttpContext context) =>
        {
            using var body = await JsonDocument.ParseAsync(context.Request.Body);
            int index;
            lock (backend._beats)
            {
                index = backend._beats.Count;
                backend._beats.Add(new Heartbeat(Stopwatch.GetTimestamp(), context.Request.Headers["X-Relay-Key"].ToString(), body.RootElement.Clone()));
            }

            await answer(index, context);
        });
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        backend.BaseUrl = new Uri(addresses.First());
        return backend;
    }

    /// <summary>The answer the backend gives a relay it knows: how often to beat.</summary>
    public static Task Accept(HttpContext context, double heartbeatSeconds) =>
        context.Response.WriteAsJsonAsync(new { data = new { heartbeatSeconds } });

    /// <summary>An error in the backend's envelope.</summary>
    public static Task Refuse(HttpContext context, int status, string name) =>
        Results.Json(new { error = new { code = 1000 + status, name, message = "refused by the test" } }, statusCode: status).ExecuteAsync(context);

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    public sealed record Heartbeat(long At, string Key, JsonElement Body);
}
