using Meowrathon.Contracts;

namespace Meowrathon.Backend.Api;

/// <summary>
/// Refuses request bodies over <see cref="Limits.MaxBodyBytes"/> with 413 in the envelope, whether
/// their length is announced or they come in chunks. Kestrel's own limit sits higher so that a
/// slightly oversized body is drained and answered instead of ending in a reset connection.
/// </summary>
internal sealed class BodyLimit(RequestDelegate next, ApiErrors errors)
{
    public async Task InvokeAsync(HttpContext http)
    {
        var request = http.Request;
        if (request.ContentLength > Limits.MaxBodyBytes)
        {
            await errors.WriteAsync(http, ApiErrorCode.InvalidRequest, ApiErrors.BodyTooLarge, 413);
            return;
        }
        if (request.ContentLength is null && HttpMethods.IsPost(request.Method))
        {
            // A chunked body: read it here, up to one byte past the limit, and hand on the copy.
            var buffer = new byte[1024];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > Limits.MaxBodyBytes) break;
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, Limits.MaxBodyBytes + 1));
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted);
                if (read == 0) break;
                length += read;
            }
            if (length > Limits.MaxBodyBytes)
            {
                await errors.WriteAsync(http, ApiErrorCode.InvalidRequest, ApiErrors.BodyTooLarge, 413);
                return;
            }
            request.Body = new MemoryStream(buffer, 0, length, writable: false);
        }
        await next(http);
    }
}
