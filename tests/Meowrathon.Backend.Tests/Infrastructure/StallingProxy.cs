using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>
/// A loopback TCP proxy in front of a service node that can hold back the next request on its
/// way in, or the next answer on its way out, for a while: the network of a player whose request
/// outlasts the client's time-out. Held bytes are still delivered, as a slow network would; the
/// proxy keeps the service's side of a connection open until the service has answered.
/// </summary>
public sealed class StallingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private readonly Task _loop;
    private Uri _upstream;
    private TimeSpan _stall;
    private int _stallRequest;
    private int _stallAnswer;
    private TaskCompletionSource _stalledAnswered = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StallingProxy(Uri upstream)
    {
        _upstream = upstream;
        _listener.Start();
        _loop = Task.Run(AcceptAsync);
    }

    public Uri Url => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>Where new connections go (connections already open stay where they are).</summary>
    public Uri Upstream { get => Volatile.Read(ref _upstream); set => Volatile.Write(ref _upstream, value); }

    /// <summary>Completes when the service has answered the request that was held back on its way in.</summary>
    public Task StalledRequestAnswered => _stalledAnswered.Task;

    /// <summary>Holds the next request's bytes for <paramref name="delay"/> before they reach the service.</summary>
    public void StallNextRequest(TimeSpan delay)
    {
        _stall = delay;
        _stalledAnswered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _stallRequest, 1);
    }

    /// <summary>Holds the next answer's bytes for <paramref name="delay"/> before they reach the client.</summary>
    public void StallNextAnswer(TimeSpan delay)
    {
        _stall = delay;
        Volatile.Write(ref _stallAnswer, 1);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var upstream = new TcpClient();
                lock (_held) { _held.Add(client); _held.Add(upstream); }
                var target = Upstream;
                await upstream.ConnectAsync(target.Host, target.Port, _stop.Token);
                var exchange = new Exchange();
                _ = Task.Run(() => PumpAsync(client.GetStream(), upstream.GetStream(), exchange, toService: true));
                _ = Task.Run(() => PumpAsync(upstream.GetStream(), client.GetStream(), exchange, toService: false));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private sealed class Exchange
    {
        public volatile bool RequestStalled;
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to, Exchange exchange, bool toService)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var read = await from.ReadAsync(buffer, _stop.Token);
                if (read == 0) return;
                if (toService && Interlocked.Exchange(ref _stallRequest, 0) == 1)
                {
                    exchange.RequestStalled = true;
                    // Take in the whole request first: a client that gives up resets its connection,
                    // and bytes not yet read would go with it.
                    await Task.Delay(100, _stop.Token);
                    while (from.DataAvailable && read < buffer.Length)
                        read += await from.ReadAsync(buffer.AsMemory(read), _stop.Token);
                    await Task.Delay(_stall, _stop.Token);
                }
                if (!toService && exchange.RequestStalled) _stalledAnswered.TrySetResult();
                if (!toService && Interlocked.Exchange(ref _stallAnswer, 0) == 1) await Task.Delay(_stall, _stop.Token);
                try { await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token); }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                    // The client gave up on this answer; the service's side stays until it is done.
                    if (toService) return;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        lock (_held) foreach (var client in _held) client.Dispose();
        await _loop;
        _stop.Dispose();
    }
}
