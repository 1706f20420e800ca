/*
 * Posts a JSON body and reduces the reply, or the lack of one, to a BackendResult. PostAsync sends
 * the request under a deadline and passes the status and the buffered bytes to Decode, which
 * expects an object holding either an "error" or a "data" object. Exceptions from sending or
 * reading become local error codes in PostAsync's catch blocks. The HttpStatus left on a failure
 * matters as much as its code, because BackendError.IsRetryable reads both.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Meowrathon.BackendClient;

/// <summary>
/// Sends one JSON request and turns whatever comes back (an answer, an error envelope, a
/// dropped connection, a time-out, garbage) into a <see cref="BackendResult{T}"/>. Never throws.
/// Logs the operation and the outcome, never a ticket, code or receipt.
/// </summary>
internal sealed class BackendTransport(HttpClient http, TimeSpan timeout, ILogger logger)
{
    // An answer missing a member the game relies on is unreadable, not a record full of nulls.
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
    };

    public async Task<BackendResult<T>> PostAsync<T>(string path, object body, string? ticket, CancellationToken cancellationToken,
        string? requestKey = null)
    {
        // Linking makes one token fire for the caller's cancellation as well as for the time-out
        // set below. Both then surface as OperationCanceledException, so the catch blocks have to
        // tell them apart.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: Json) };
            if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            if (requestKey is not null) request.Headers.Add(Contracts.RequestKeys.Header, requestKey);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            var result = Decode<T>(response.StatusCode, bytes);
            if (!result.IsSuccess) logger.LogDebug("{Path} failed: {Error}", path, result.Error);
            return result;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The filter asks the caller's token, not the deadline's, and this block must stay
            // ahead of the unfiltered one. If both have fired, the call counts as cancelled, which
            // is not retryable, while TimedOut is.
            return Fail<T>(BackendError.Cancelled, "Cancelled", "The request was cancelled");
        }
        catch (OperationCanceledException)
        {
            logger.LogDebug("{Path} timed out", path);
            return Fail<T>(BackendError.TimedOut, "TimedOut", "The game server did not answer in time. Please check your connection and try again");
        }
        catch (HttpRequestException e)
        {
            logger.LogDebug("{Path} could not connect: {Message}", path, e.Message);
            return Fail<T>(BackendError.ConnectionFailed, "ConnectionFailed", "Could not reach the game server. Please check your connection and try again");
        }
        catch (Exception e) when (e is IOException or JsonException or NotSupportedException or InvalidOperationException)
        {
            logger.LogDebug("{Path} failed to read: {Message}", path, e.Message);
            // Passing no status leaves HttpStatus at 0, which is what makes this UnreadableAnswer
            // retryable.
            return Unreadable<T>();
        }
    }

    /// <summary>
    /// Sorts the reply by its body first and its status second: an "error" object makes the call a
    /// failure even under HTTP 200, and "data" counts only with a 2xx status.
    /// </summary>
    private static BackendResult<T> Decode<T>(HttpStatusCode status, byte[] bytes)
    {
        JsonDocument document;
        // An empty body or an HTML page fails to parse here and is then judged by its status
        // alone.
        try { document = JsonDocument.Parse(bytes); }
        catch (JsonException) { return NonEnvelope<T>(status); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return NonEnvelope<T>(status);
            if (root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
            {
                // Without a "code" that fits an int, the HTTP status stands in: an error object
                // lacking one under HTTP 503 gives Code 503.
                var code = error.TryGetProperty("code", out var c) && c.TryGetInt32(out var n) ? n : (int)status;
                var name = error.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "Error";
                var message = error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "The game server refused the request";
                return BackendResult<T>.Failure(new BackendError(code, name, message) { HttpStatus = (int)status });
            }
            if ((int)status is < 200 or > 299 || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                return NonEnvelope<T>(status);
            try
            {
                var value = data.Deserialize<T>(Json);
                return value is null ? Unreadable<T>(status) : BackendResult<T>.Success(value);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                // The status is kept, so a 200 whose data lacks a required member is not
                // retryable, unlike a reply that broke off.
                return Unreadable<T>(status);
            }
        }
    }

    /// <summary>
    /// For HTTP 502 the failure carries status 502 and is retryable; for 404 it is not.
    /// </summary>
    private static BackendResult<T> NonEnvelope<T>(HttpStatusCode status)
        => (int)status is >= 200 and <= 299
            ? Unreadable<T>(status)
            : BackendResult<T>.Failure(new BackendError(BackendError.UnreadableAnswer, "UnreadableAnswer",
                $"The game server answered with an unexpected error (HTTP {(int)status}). Please try again") { HttpStatus = (int)status });

    // Without a status the answer broke off on the way: as good as no answer, and worth a retry.
    private static BackendResult<T> Unreadable<T>(HttpStatusCode? status = null)
        => BackendResult<T>.Failure(new BackendError(BackendError.UnreadableAnswer, "UnreadableAnswer",
            "The game server sent an answer that could not be read. Please try again") { HttpStatus = (int?)status ?? 0 });

    /// <summary>
    /// HttpStatus stays 0 here, so the code alone decides whether a retry is worthwhile.
    /// </summary>
    private static BackendResult<T> Fail<T>(int code, string name, string message)
        => BackendResult<T>.Failure(new BackendError(code, name, message));
}
