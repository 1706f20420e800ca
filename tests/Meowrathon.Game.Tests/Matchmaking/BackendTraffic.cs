using System.Collections.Concurrent;
using System.Text.Json;

namespace Meowrathon.Game.Tests.Matchmaking;

/// <summary>
/// The network between a game and the real backend: passes every request on, notes the operation, its body
/// and the game time it was sent at, and can lose the requests of one operation the way a broken connection does.
/// </summary>
internal sealed class BackendTraffic : DelegatingHandler
{
    private readonly Func<double> _clock;
    private readonly ConcurrentQueue<Request> _sent = new();
    private readonly ConcurrentQueue<(string Operation, bool Ok)> _answered = new();

    public BackendTraffic(Func<double> clock)
        : base(new SocketsHttpHandler())
    {
        _clock = clock;
    }

    /// <summary>An operation (e.g. "matchmaking/get-match") whose requests never reach the service.</summary>
    public string? Lose { get; set; }

    /// <summary>An operation (as in <see cref="Request.Operation"/>) whose calls are never answered: they wait until the caller gives up.</summary>
    public string? Stall { get; set; }

    private readonly object _gate = new();
    private string? _loseNext;
    private int _loseCount;

    public IReadOnlyList<Request> Sent => _sent.ToArray();

    /// <summary>Loses the next <paramref name="count"/> requests of <paramref name="operation"/>, then lets them through again.</summary>
    public void LoseNext(string operation, int count)
    {
        lock (_gate)
        {
            (_loseNext, _loseCount) = (operation, count);
        }
    }

    /// <summary>The matchmaking requests, the test's own checks included.</summary>
    public IReadOnlyList<Request> Matchmaking => _sent.Where(r => r.Operation.StartsWith("matchmaking/", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<Request> Of(string operation) => _sent.Where(r => r.Operation == operation).ToArray();

    /// <summary>The answers the service gave to <paramref name="operation"/> so far: true for a success.</summary>
    public IReadOnlyList<bool> AnswersTo(string operation) => _answered.Where(a => a.Operation == operation).Select(a => a.Ok).ToArray();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Taken before the first wait, while the game's main thread is the one sending.
        double sentAt = _clock();
        string operation = request.RequestUri!.AbsolutePath.TrimStart('/').Replace("api/", string.Empty, StringComparison.Ordinal);
        string body = request.Content == null ? "{}" : await request.Content.ReadAsStringAsync(cancellationToken);
        _sent.Enqueue(new Request(operation, JsonDocument.Parse(body).RootElement.Clone(), sentAt));
        if (operation == Stall)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }

        bool lost;
        lock (_gate)
        {
            lost = operation == _loseNext && _loseCount > 0;
            if (lost)
            {
                _loseCount--;
            }
        }

        if (operation == Lose || lost)
        {
            throw new HttpRequestException("Connection lost (test network)");
        }

        var answer = await base.SendAsync(request, cancellationToken);
        _answered.Enqueue((operation, answer.IsSuccessStatusCode));
        return answer;
    }

    public sealed record Request(string Operation, JsonElement Body, double GameTime);
}
