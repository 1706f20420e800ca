using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Meowrathon.Game.Tests.Store;

/// <summary>
/// The network between the game and the real backend, with the faults a player's connection has: a request
/// can be slowed down or dropped. Every request is recorded (path and body) so a test sees what was sent.
/// </summary>
public sealed class TestNetwork : DelegatingHandler
{
    private readonly List<Rule> _rules = new();
    private readonly object _gate = new();

    /// <summary>A network over real sockets.</summary>
    public TestNetwork()
        : base(new SocketsHttpHandler())
    {
    }

    private int _inFlight;

    /// <summary>Requests sent whose answer (or failure) has not come back yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Every request sent so far: its path ("api/store/get") and JSON body.</summary>
    public ConcurrentQueue<(string Path, JsonObject Body)> Sent { get; } = new();

    /// <summary>Holds back the answers of matching requests for a while.</summary>
    public void Delay(string path, TimeSpan delay, Func<JsonObject, bool>? when = null) => Add(new Rule(path, when, delay, 0));

    /// <summary>Drops the next <paramref name="times"/> matching requests, as a lost connection does.</summary>
    public void Drop(string path, int times = 1, Func<JsonObject, bool>? when = null) => Add(new Rule(path, when, TimeSpan.Zero, times));

    /// <summary>The bodies of the requests sent to <paramref name="path"/>.</summary>
    /// <summary>Lets the next <paramref name="times"/> calls of <paramref name="path"/> through, then loses their answers.</summary>
    public void LoseAnswer(string path, int times = 1) => Add(new Rule(path, null, TimeSpan.Zero, 0) { Losses = times });

    public List<JsonObject> BodiesOf(string path) => Sent.Where(s => s.Path == path).Select(s => s.Body).ToList();

    /// <inheritdoc />
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            return await Pass(request, cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task<HttpResponseMessage> Pass(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath.TrimStart('/');
        string text = request.Content == null ? "{}" : await request.Content.ReadAsStringAsync(cancellationToken);
        var body = JsonNode.Parse(text) as JsonObject ?? new JsonObject();
        Sent.Enqueue((path, body));
        Rule? rule;
        lock (_gate)
        {
            rule = _rules.Find(r => r.Path == path && (r.When == null || r.When(body)) && (r.Drops > 0 || r.Losses > 0 || r.Delay > TimeSpan.Zero));
            if (rule is { Drops: > 0 })
            {
                rule.Drops--;
                throw new HttpRequestException("The test network dropped this request");
            }
        }

        if (rule is { Losses: > 0 })
        {
            lock (_gate)
            {
                rule.Losses--;
            }

            request.Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
            using var lost = await base.SendAsync(request, cancellationToken);
            await lost.Content.LoadIntoBufferAsync(cancellationToken);
            throw new HttpRequestException("The test network lost the answer");
        }

        if (rule != null)
        {
            await Task.Delay(rule.Delay, cancellationToken);
        }

        // The body was read above; send a copy the inner handler can read again.
        request.Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
        return await base.SendAsync(request, cancellationToken);
    }

    private void Add(Rule rule)
    {
        lock (_gate)
        {
            _rules.Add(rule);
        }
    }

    private sealed class Rule(string path, Func<JsonObject, bool>? when, TimeSpan delay, int drops)
    {
        public string Path { get; } = path;

        public Func<JsonObject, bool>? When { get; } = when;

        public TimeSpan Delay { get; } = delay;

        public int Drops { get; set; } = drops;

        public int Losses { get; set; }
    }
}
