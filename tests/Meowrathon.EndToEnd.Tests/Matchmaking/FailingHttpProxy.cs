/*
 * Listens on a loopback port and relays HTTP requests to a target, answering a set number of
 * matching ones with an error instead. The constructor starts the listener and then a background
 * loop, so BaseUrl can be used as soon as it returns. The loop hands each request to a task of its
 * own, which either answers 502 or forwards the request and copies the answer back. Those tasks
 * run at the same time and share the counters, which is why these are changed and read atomically.
 * Dispose ends the loop by closing the listener.
 */
using System.Net;
using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Matchmaking;

/// <summary>
/// An HTTP proxy on loopback in front of the backend, as a flaky network or load balancer would be: it passes
/// every request on unchanged, except the first few whose path ends with a given operation, which it answers
/// itself with a 502 and a page that is not the service's JSON.
/// </summary>
internal sealed class FailingHttpProxy : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Uri _target;
    private readonly string _failing;
    private int _toFail;
    private int _failed;
    private int _passed;

    public FailingHttpProxy(string target, string failingOperation, int failures)
    {
        _target = new Uri(target.TrimEnd('/') + "/");
        _failing = failingOperation;
        _toFail = failures;
        int port = FreePorts.Tcp();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>Where a program sends its backend requests instead of the service.</summary>
    public string BaseUrl { get; }

    /// <summary>Requests of the failing operation answered with the error.</summary>
    public int Failed => Volatile.Read(ref _failed);

    /// <summary>Requests of the failing operation passed on to the service.</summary>
    public int Passed => Volatile.Read(ref _passed);

    public void Dispose()
    {
        // Closing makes the pending GetContextAsync throw, which AcceptAsync takes as its signal
        // to return.
        _listener.Close();
        _http.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a slow request does not hold up the ones behind it.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            string path = request.Url!.AbsolutePath;
            bool mine = path.EndsWith(_failing, StringComparison.Ordinal);
            // The path is tested first, so other requests do not use up a failure. With failures =
            // 2 the decrement yields 1, then 0, and both fail; the third yields -1 and is passed
            // on. The atomic decrement keeps concurrent requests from failing more than the set
            // number.
            if (mine && Interlocked.Decrement(ref _toFail) >= 0)
            {
                Interlocked.Increment(ref _failed);
                response.StatusCode = 502;
                response.ContentType = "text/html";
                byte[] page = "<html><body>502 Bad Gateway</body></html>"u8.ToArray();
                await response.OutputStream.WriteAsync(page);
                return;
            }

            if (mine)
            {
                Interlocked.Increment(ref _passed);
            }

            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            using var forward = new HttpRequestMessage(new HttpMethod(request.HttpMethod), new Uri(_target, request.Url.PathAndQuery.TrimStart('/')))
            {
                Content = new ByteArrayContent(body.ToArray()),
            };
            if (request.ContentType != null)
            {
                // Content-Type belongs to the content in HttpClient, whose request headers do not
                // accept it, so it is set here and left out of the loop below.
                forward.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
            }

            foreach (string? name in request.Headers.AllKeys)
            {
                if (name != null && !IsHopHeader(name))
                {
                    forward.Headers.TryAddWithoutValidation(name, request.Headers.GetValues(name) ?? []);
                }
            }

            using var answer = await _http.SendAsync(forward);
            // Status, content type and body are what the client gets back; other answer headers
            // are not copied.
            response.StatusCode = (int)answer.StatusCode;
            response.ContentType = answer.Content.Headers.ContentType?.ToString();
            byte[] bytes = await answer.Content.ReadAsByteArrayAsync();
            await response.OutputStream.WriteAsync(bytes);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or HttpListenerException or TaskCanceledException)
        {
            // Reached when the service can't be reached or exceeds the 30-second timeout. Such a
            // 502 is not counted in Failed, and a matching request is already in Passed, so Passed
            // counts attempts to forward, not successes.
            response.StatusCode = 502;
        }
        finally
        {
            try
            {
                // Closing completes the response on every way out, the early return above
                // included. The client may be gone by now, so errors here are dropped.
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }

    /// <summary>
    /// Names the headers not copied as they stand: Host and Content-Length must fit the forwarded
    /// request, and the rest concern the single connection or are set elsewhere.
    /// </summary>
    private static bool IsHopHeader(string name)
        => name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Connection", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) || name.Equals("Expect", StringComparison.OrdinalIgnoreCase);
}
