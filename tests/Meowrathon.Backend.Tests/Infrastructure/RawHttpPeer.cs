/*
 * Plays a faulty HTTP service on a free loopback port for tests of the client's error handling.
 * The constructor starts the listener and an accept loop, which hands accepted connections to
 * AnswerAsync on tasks of their own. AnswerAsync reads once and then acts on the Behaviour picked
 * at construction. The loop and the answers share the stop token, and disposal cancels it to end
 * them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>
/// A loopback peer that misbehaves on purpose: it accepts connections and then answers with
/// fixed bytes, closes at once, or never answers, so the client's failure handling can be seen.
/// </summary>
public sealed class RawHttpPeer : IAsyncDisposable
{
    /// <summary>
    /// Silent and HangUp send no bytes, Garbage and DataOfWrongShape send a 200 whose body cannot
    /// be used, and the rest send error statuses.
    /// </summary>
    public enum Behaviour { Silent, HangUp, Garbage, HtmlError, DataOfWrongShape, Overloaded, SlowDown, Refusal }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Filled by the accept loop and emptied of live sockets on disposal, hence the lock around
    /// both uses.
    /// </summary>
    private readonly List<TcpClient> _held = [];

    public RawHttpPeer(Behaviour behaviour)
    {
        // Port 0 becomes a real port here, so Url can be read as soon as the constructor returns.
        _listener.Start();
        _loop = Task.Run(() => AcceptAsync(behaviour));
    }

    public Uri Url => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    private async Task AcceptAsync(Behaviour behaviour)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held) _held.Add(client);
                _ = Task.Run(() => AnswerAsync(client, behaviour));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task AnswerAsync(TcpClient client, Behaviour behaviour)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            // One read is enough: the request is small, and its content does not matter here.
            _ = await stream.ReadAsync(buffer, _stop.Token);
            // The lengths match the bodies, so the fault lies in the content: Garbage delivers its
            // 9 promised bytes, but they are unfinished JSON.
            string? body = behaviour switch
            {
                Behaviour.Garbage => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 9\r\n\r\n{\"data\":[",
                Behaviour.HtmlError => "HTTP/1.1 502 Bad Gateway\r\nContent-Type: text/html\r\nContent-Length: 13\r\n\r\n<h1>oops</h1>",
                Behaviour.DataOfWrongShape => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 22\r\n\r\n{\"data\":{\"items\":7}}  ",
                Behaviour.Overloaded => Envelope("503 Service Unavailable", 1012, "InternalError"),
                Behaviour.SlowDown => Envelope("429 Too Many Requests", 1011, "RateLimited"),
                Behaviour.Refusal => Envelope("400 Bad Request", 1019, "OverMatchLimit"),
                _ => null,
            };
            if (body is not null) await stream.WriteAsync(Encoding.ASCII.GetBytes(body), _stop.Token);
            if (behaviour == Behaviour.HangUp) client.Close();
            if (behaviour == Behaviour.Silent) await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    private static string Envelope(string status, int code, string name)
    {
        // The text is ASCII, so its character count is also the byte count that Content-Length
        // needs.
        var json = $$$"""{"error":{"code":{{{code}}},"name":"{{{name}}}","message":"The service says no"}}""";
        return $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {json.Length}\r\n\r\n{json}";
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        lock (_held) foreach (var client in _held) client.Dispose();
        // The loop uses the stop token, so it must end before the source is disposed.
        await _loop;
        _stop.Dispose();
    }
}
