using System.Collections.Concurrent;
using System.Net;

namespace Meowrathon.EndToEnd.Tests.Match;

/// <summary>
/// An HTTP proxy on loopback in front of a real backend. It forwards every request as it came, with two faults
/// it can be told to make on a path: cut an answer off (it forwards the request, lets the backend answer it, and
/// then drops the connection to the game without a word: the request took effect and its answer is lost, as on a
/// network that breaks at the wrong moment), or fail a request (answered by the proxy itself with a 502 and a page
/// that is not the service's JSON, as a load balancer would, without it reaching the backend).
/// </summary>
internal sealed class FaultProxy : IDisposable
{
    private static readonly HashSet<string> HopHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Connection", "Keep-Alive", "Transfer-Encoding", "Content-Length", "Proxy-Connection", "Upgrade",
    };

    private readonly HttpListener _listener = new();
    private readonly HttpClient _backend;
    private readonly ConcurrentDictionary<string, int> _cuts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _forwarded = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _failed = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public FaultProxy(string backendUrl, int port)
    {
        _backend = new HttpClient { BaseAddress = new Uri(backendUrl.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(60) };
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _loop = Task.Run(AcceptAsync);
    }

    /// <summary>Where the game is pointed.</summary>
    public string Url { get; }

    /// <summary>The next <paramref name="times"/> answers to <paramref name="path"/> (e.g. "/api/purchase/validate-google") are cut off after the backend gave them.</summary>
    public void CutAnswers(string path, int times = 1) => _cuts[path] = times;

    /// <summary>The next <paramref name="times"/> requests to <paramref name="path"/> are answered with a 502 page and never reach the backend.</summary>
    public void FailRequests(string path, int times = 1) => _failures[path] = times;

    /// <summary>How many requests to <paramref name="path"/> reached the backend.</summary>
    public int Forwarded(string path) => _forwarded.GetValueOrDefault(path);

    /// <summary>How many requests to <paramref name="path"/> the proxy failed itself.</summary>
    public int Failed(string path) => _failed.GetValueOrDefault(path);

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _backend.Dispose();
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

            _ = Task.Run(() => ForwardAsync(context));
        }
    }

    private async Task ForwardAsync(HttpListenerContext context)
    {
        var incoming = context.Request;
        string path = incoming.Url!.AbsolutePath;
        try
        {
            if (Take(_failures, path))
            {
                _failed.AddOrUpdate(path, 1, (_, n) => n + 1);
                var failure = context.Response;
                failure.StatusCode = 502;
                failure.ContentType = "text/html";
                byte[] page = "<html><body>502 Bad Gateway</body></html>"u8.ToArray();
                failure.ContentLength64 = page.Length;
                await failure.OutputStream.WriteAsync(page);
                failure.Close();
                return;
            }

            using var request = new HttpRequestMessage(new HttpMethod(incoming.HttpMethod), incoming.Url.PathAndQuery.TrimStart('/'));
            if (incoming.HasEntityBody)
            {
                using var body = new MemoryStream();
                await incoming.InputStream.CopyToAsync(body);
                request.Content = new ByteArrayContent(body.ToArray());
            }

            foreach (string? name in incoming.Headers.AllKeys)
            {
                if (name == null || HopHeaders.Contains(name))
                {
                    continue;
                }

                string[] values = incoming.Headers.GetValues(name) ?? [];
                if (!request.Headers.TryAddWithoutValidation(name, values))
                {
                    request.Content?.Headers.TryAddWithoutValidation(name, values);
                }
            }

            using var answer = await _backend.SendAsync(request);
            byte[] bytes = await answer.Content.ReadAsByteArrayAsync();
            _forwarded.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (Take(_cuts, path))
            {
                // The backend has done it; the game hears nothing.
                context.Response.Abort();
                return;
            }

            var response = context.Response;
            response.StatusCode = (int)answer.StatusCode;
            foreach (var header in answer.Headers.Concat(answer.Content.Headers))
            {
                if (!HopHeaders.Contains(header.Key))
                {
                    response.Headers[header.Key] = string.Join(", ", header.Value);
                }
            }

            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
            response.Close();
        }
        catch (Exception e) when (e is HttpRequestException or HttpListenerException or IOException or TaskCanceledException or ObjectDisposedException)
        {
            context.Response.Abort();
        }
    }

    private static bool Take(ConcurrentDictionary<string, int> faults, string path)
    {
        while (faults.TryGetValue(path, out int left) && left > 0)
        {
            if (faults.TryUpdate(path, left - 1, left))
            {
                return true;
            }
        }

        return false;
    }
}
