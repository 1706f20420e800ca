/*
 * Takes a POST call from raw HttpContext to a finished JSON answer. MapOperation and MapStandIn
 * only register routes; both lead to RunAsync, which resolves the session, takes one call from the
 * rate limiter, reads the body, runs the handler and serializes its result. The session comes
 * first because it decides whose allowance is charged, and the body comes last so that a refused
 * call is never buffered. Helpers report refusals by throwing, and the catch blocks in RunAsync
 * turn them into answers through WriteErrorAsync.
 */
using System.Net;
using System.Text.Json;
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Data;

namespace Meowrathon.Backend.Api;

/// <summary>
/// The common path of every operation: bounded body reading, JSON parsing, the session ticket,
/// the rate limit, and the data / error envelope. Handlers only see a parsed object and answer
/// a value or throw <see cref="ApiException"/>.
/// </summary>
public static class ApiPipeline
{
    /// <summary>Largest request body accepted.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Serializer settings of every answer: lower camel case members, dictionary keys as they are.</summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        // Answers are JSON for programs, never embedded in HTML: keep quotes and accents readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Maps <c>POST /api/{operation}</c> to a handler.</summary>
    public static IEndpointConventionBuilder MapOperation(this IEndpointRouteBuilder app, string operation, Func<ApiCall, Task<object>> handler,
        bool requiresTicket = true)
        => app.MapPost("/api/" + operation, (HttpContext http) => RunAsync(http, handler, requiresTicket));

    /// <summary>Maps a stand-in route (not behind a ticket) to a handler.</summary>
    public static IEndpointConventionBuilder MapStandIn(this IEndpointRouteBuilder app, string path, Func<ApiCall, Task<object>> handler)
        => app.MapPost(path, (HttpContext http) => RunAsync(http, handler, requiresTicket: false));

    /// <summary>Runs one operation and writes its answer.</summary>
    public static async Task RunAsync(HttpContext http, Func<ApiCall, Task<object>> handler, bool requiresTicket)
    {
        // The catch blocks go from narrow to broad: the 413 case must stay ahead of the plain
        // BadHttpRequestException, and the bare Exception must stay last.
        try
        {
            var limiter = http.RequestServices.GetRequiredService<CallerRateLimiter>();
            // The prefixes "a:" and "p:" keep addresses and player ids apart in the one limiter.
            // Connections without a remote address share the loopback bucket.
            var address = "a:" + (http.Connection.RemoteIpAddress ?? IPAddress.Loopback);
            Session? caller = null;
            if (requiresTicket)
            {
                caller = await AuthenticateAsync(http);
                if (caller is null)
                {
                    // Failed tickets count against the address, so guessing tickets is slow.
                    if (!limiter.TryTake(address)) throw RateLimited();
                    throw new ApiException(ApiErrorCode.NotAuthenticated, "You are not signed in, or your session has expired");
                }
            }
            // A call is charged once: a failed ticket has already thrown above, a signed-in player
            // pays from their own bucket, and a route without a ticket pays from the address.
            if (!limiter.TryTake(caller is null ? address : "p:" + caller.PlayerId)) throw RateLimited();

            // The document must outlive the handler and the serialization below, because its
            // RootElement cannot be read once it is disposed.
            using var document = await ReadBodyAsync(http);
            var result = await handler(new ApiCall(http, new RequestBody(document.RootElement), caller));
            // Status and headers are set only after the handler returns, so a handler that throws
            // leaves the response free for the error envelope.
            http.Response.StatusCode = 200;
            http.Response.ContentType = "application/json";
            await JsonSerializer.SerializeAsync(http.Response.Body, new DataEnvelope(result), Json, http.RequestAborted);
        }
        catch (ApiException e)
        {
            await WriteErrorAsync(http, e.Code, e.Message, e.HttpStatus);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            await WriteErrorAsync(http, ApiErrorCode.InvalidRequest, BodyTooLarge, 413);
        }
        catch (BadHttpRequestException)
        {
            await WriteErrorAsync(http, ApiErrorCode.InvalidRequest, "The request could not be read");
        }
        catch (JsonException)
        {
            await WriteErrorAsync(http, ApiErrorCode.InvalidRequest, "The request body is not valid JSON");
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nobody is left to answer.
        }
        catch (Exception e) when (Database.IsUnavailable(e))
        {
            // An outage is logged as a warning with the message alone; unexpected exceptions below
            // are logged as errors with their stack trace.
            Logger(http).LogWarning("Database unavailable during {Path}: {Message}", http.Request.Path, e.Message);
            await WriteErrorAsync(http, ApiErrorCode.InternalError, "The game server's storage is unavailable; please try again", 503);
        }
        catch (Exception e)
        {
            Logger(http).LogError(e, "Operation {Path} failed", http.Request.Path);
            await WriteErrorAsync(http, ApiErrorCode.InternalError, "Something went wrong on the game server; please try again");
        }
    }

    /// <summary>
    /// The text repeats MaxBodyBytes (64 * 1024 = 65536 bytes) by hand, so change both together.
    /// </summary>
    private const string BodyTooLarge = "The request body is larger than 64 KiB";

    private static ApiException TooLarge() => new(ApiErrorCode.InvalidRequest, BodyTooLarge) { HttpStatus = 413 };

    private static ApiException RateLimited() => new(ApiErrorCode.RateLimited, "Too many requests; please wait a moment and try again");

    private static ILogger Logger(HttpContext http)
        => http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Meowrathon.Backend.Api");

    /// <summary>
    /// Gives null for a missing header or another scheme, which RunAsync answers as
    /// NotAuthenticated. The scheme matches in any letter case: "bearer abc" hands "abc" to the
    /// SessionService.
    /// </summary>
    private static async Task<Session?> AuthenticateAsync(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var ticket = header[Scheme.Length..].Trim();
        return await http.RequestServices.GetRequiredService<SessionService>().ResolveAsync(ticket, http.RequestAborted);
    }

    /// <summary>
    /// Reads the body to its end while never holding more than MaxBodyBytes + 1 bytes; that one
    /// extra byte is what tells a body of exactly 65536 bytes from a longer one.
    /// </summary>
    private static async Task<JsonDocument> ReadBodyAsync(HttpContext http)
    {
        var request = http.Request;
        // An unannounced length is null and compares as false, so chunked bodies pass here and are
        // caught by the count in the loop.
        if (request.ContentLength > MaxBodyBytes) throw TooLarge();
        // The cast cannot overflow, since larger lengths were refused above. A length of zero also
        // gets 1024 bytes, because doubling an empty buffer would never grow it.
        var buffer = new byte[request.ContentLength is > 0 and var n ? (int)n : 1024];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > MaxBodyBytes) throw TooLarge();
                // Without an announced length the buffer goes 1024, 2048 and so on to 65536, then
                // 65537. Even an exactly sized buffer grows once, as a read needs free room to
                // report the end with 0.
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
            }
            var read = await request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted);
            if (read == 0) break;
            length += read;
        }
        if (length > MaxBodyBytes) throw TooLarge();
        // An empty body counts as an empty object. The document reads from this buffer for as long
        // as it lives, so the buffer must not be pooled or reused.
        return length == 0 ? JsonDocument.Parse("{}") : JsonDocument.Parse(buffer.AsMemory(0, length));
    }

    /// <summary>Writes the error envelope with the kind's HTTP status (or the one given).</summary>
    public static async Task WriteErrorAsync(HttpContext http, ApiErrorCode code, string message, int? status = null)
    {
        // Once bytes are sent the status can no longer change, so a failure during serialization
        // leaves the answer cut short rather than adding a second envelope.
        if (http.Response.HasStarted) return;
        http.Response.StatusCode = status ?? ApiErrorCodes.HttpStatus(code);
        http.Response.ContentType = "application/json";
        await JsonSerializer.SerializeAsync(http.Response.Body,
            new ErrorEnvelope(new ErrorBody((int)code, code.ToString(), message)), Json, CancellationToken.None);
    }

    /// <summary>
    /// Data is declared as object, so the serializer writes the members of the result's runtime
    /// type.
    /// </summary>
    private sealed record DataEnvelope(object Data);

    private sealed record ErrorEnvelope(ErrorBody Error);

    private sealed record ErrorBody(int Code, string Name, string Message);
}
