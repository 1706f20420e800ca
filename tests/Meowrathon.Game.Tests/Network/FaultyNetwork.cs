using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Meowrathon.Game.Tests.Network;

/// <summary>
/// The network between the game and a real backend node, with the faults a player's connection and the proxies on
/// the way have. Requests pass through to the service unless a fault set for them says otherwise, and every request
/// is recorded: its path, the server function it calls, its body, the game time (given a clock) and its answer.
/// </summary>
/// <remarks>
/// A target names the requests a fault or a look-up is about: a path end in whole segments ("api/store/get",
/// "/api/login/custom", "matchmaking/get-ticket"), optionally followed by "#" and the name of a server function
/// ("api/functions/execute#saveMatchData", or "#saveMatchData" alone). "functions/execute" names every function call.
/// When several faults match a request, the one set first applies; each request meets at most one.
/// </remarks>
public sealed class FaultyNetwork : DelegatingHandler
{
    private const string FunctionPath = "functions/execute";

    private static readonly JsonElement EmptyBody = JsonDocument.Parse("{}").RootElement.Clone();

    private readonly object _gate = new();
    private readonly List<Rule> _rules = new();
    private readonly List<SentRequest> _sent = new();
    private readonly Func<double>? _gameTime;
    private int _inFlight;
    private int _injected;

    /// <summary>A network over real sockets; <paramref name="gameTime"/>, when given, stamps each request with the game time it was sent at.</summary>
    public FaultyNetwork(Func<double>? gameTime = null)
        : base(new SocketsHttpHandler())
    {
        _gameTime = gameTime;
    }

    /// <summary>Requests sent whose answer (or failure) has not come back yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>How many injected failures have reached the game so far.</summary>
    public int Injected => Volatile.Read(ref _injected);

    /// <summary>Every request sent so far, in the order sent.</summary>
    public IReadOnlyList<SentRequest> Sent
    {
        get
        {
            lock (_gate)
            {
                return _sent.ToArray();
            }
        }
    }

    /// <summary>The requests sent so far that <paramref name="target"/> names, in the order sent.</summary>
    public IReadOnlyList<SentRequest> SentTo(string target)
    {
        var wanted = Target.Parse(target);
        lock (_gate)
        {
            return _sent.Where(r => wanted.Matches(r.Path, r.Function)).ToArray();
        }
    }

    /// <summary>
    /// Fails the next <paramref name="times"/> requests that <paramref name="target"/> names (and whose body
    /// <paramref name="when"/> accepts, when given) as <paramref name="kind"/>; later ones pass again.
    /// </summary>
    public void Inject(NetworkFault kind, string target, int times = 1, Func<JsonElement, bool>? when = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        Add(new Rule(Target.Parse(target), when, times) { Failure = kind });
    }

    /// <summary>Fails every request that <paramref name="target"/> names as <paramref name="kind"/> until <see cref="Heal"/>.</summary>
    public void InjectUntilHealed(NetworkFault kind, string target, Func<JsonElement, bool>? when = null)
        => Add(new Rule(Target.Parse(target), when, Rule.UntilHealed) { Failure = kind });

    /// <summary>Holds back every request that <paramref name="target"/> names for <paramref name="delay"/> before it goes out, until <see cref="Heal"/>.</summary>
    public void Delay(string target, TimeSpan delay, Func<JsonElement, bool>? when = null)
        => Add(new Rule(Target.Parse(target), when, Rule.UntilHealed) { Delay = delay });

    /// <summary>
    /// Lets the next request that <paramref name="target"/> names reach the service, then holds its answer back
    /// until the returned gate is opened.
    /// </summary>
    public TaskCompletionSource Hold(string target)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Add(new Rule(Target.Parse(target), null, 1) { Gate = gate });
        return gate;
    }

    /// <summary>Removes every fault, delay and hold not yet used up: from now on every request passes.</summary>
    public void Heal()
    {
        lock (_gate)
        {
            _rules.Clear();
        }
    }

    /// <inheritdoc />
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Read before the first wait, while the game's main thread is the one sending.
        double? sentAt = _gameTime?.Invoke();
        Interlocked.Increment(ref _inFlight);
        try
        {
            return await PassAsync(request, sentAt, cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task<HttpResponseMessage> PassAsync(HttpRequestMessage request, double? sentAt, CancellationToken cancellationToken)
    {
        string path = (request.RequestUri?.AbsolutePath ?? string.Empty).TrimStart('/');
        // Reading the body buffers it, so the inner handler still sends it whole.
        string text = request.Content == null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken);
        var body = Parse(text);
        string? function = IsFunctionCall(path) && body.TryGetProperty("functionName", out var name) && name.ValueKind == JsonValueKind.String
            ? name.GetString()
            : null;

        int index;
        Rule? rule;
        lock (_gate)
        {
            index = _sent.Count;
            _sent.Add(new SentRequest(path, function, body, sentAt));
            rule = _rules.Find(r => r.Left != 0 && r.Target.Matches(path, function) && (r.When == null || r.When(body)));
            if (rule is { Left: > 0 })
            {
                rule.Left--;
            }
        }

        if (rule?.Failure is { } failure)
        {
            try
            {
                return await FailAsync(failure, request, cancellationToken);
            }
            finally
            {
                Interlocked.Increment(ref _injected);
            }
        }

        if (rule?.Delay is { } delay)
        {
            await Task.Delay(delay, cancellationToken);
        }

        var response = await base.SendAsync(request, cancellationToken);
        if (rule?.Gate is { } gate)
        {
            try
            {
                await gate.Task.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                response.Dispose();
                throw;
            }
        }

        lock (_gate)
        {
            _sent[index] = _sent[index] with { Succeeded = response.IsSuccessStatusCode };
        }

        return response;
    }

    private async Task<HttpResponseMessage> FailAsync(NetworkFault kind, HttpRequestMessage request, CancellationToken cancellationToken)
    {
        switch (kind)
        {
            case NetworkFault.Refused:
                throw new HttpRequestException("The test network refused the connection.");
            case NetworkFault.AnswerLost:
                using (var lost = await base.SendAsync(request, cancellationToken))
                {
                    await lost.Content.LoadIntoBufferAsync(cancellationToken);
                }

                throw new HttpRequestException("The test network lost the answer.");
            case NetworkFault.TimedOut:
                using (await base.SendAsync(request, cancellationToken))
                {
                }

                throw new TaskCanceledException("The answer came too late (test network).");
            case NetworkFault.ServerError:
                return new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("Internal Server Error") };
            case NetworkFault.TooManyRequests:
                var busy = new HttpResponseMessage(HttpStatusCode.TooManyRequests) { Content = new StringContent("Too Many Requests") };
                busy.Headers.Add("Retry-After", "1");
                return busy;
            case NetworkFault.Unreadable:
                using (var answer = await base.SendAsync(request, cancellationToken))
                {
                    return new HttpResponseMessage(answer.StatusCode) { Content = new StringContent("{\"data\": {\"trunc", Encoding.UTF8, "application/json") };
                }

            case NetworkFault.Stalled:
                await Task.Delay(Timeout.Infinite, cancellationToken);
                throw new UnreachableException();
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    private void Add(Rule rule)
    {
        lock (_gate)
        {
            _rules.Add(rule);
        }
    }

    private static bool IsFunctionCall(string path) => Target.EndsWithSegments(path, FunctionPath);

    private static JsonElement Parse(string text)
    {
        if (text.Length == 0)
        {
            return EmptyBody;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return EmptyBody;
        }
    }

    /// <summary>Which requests a fault or a look-up is about: a path end in whole segments and, optionally, a server function.</summary>
    private sealed record Target(string PathEnd, string? Function)
    {
        public static Target Parse(string target)
        {
            int hash = target.IndexOf('#', StringComparison.Ordinal);
            return hash < 0
                ? new Target(target.TrimStart('/'), null)
                : new Target(target[..hash].TrimStart('/'), target[(hash + 1)..]);
        }

        public static bool EndsWithSegments(string path, string end)
            => end.Length == 0 || path == end || (path.EndsWith(end, StringComparison.Ordinal) && path[path.Length - end.Length - 1] == '/');

        public bool Matches(string path, string? function) => EndsWithSegments(path, PathEnd) && (Function == null || Function == function);
    }

    /// <summary>A fault set on the network: what it applies to, how many more requests it takes, and what it does.</summary>
    private sealed class Rule(Target target, Func<JsonElement, bool>? when, int left)
    {
        public const int UntilHealed = -1;

        public Target Target { get; } = target;

        public Func<JsonElement, bool>? When { get; } = when;

        /// <summary>Requests it still takes; <see cref="UntilHealed"/> for every one.</summary>
        public int Left { get; set; } = left;

        public NetworkFault? Failure { get; init; }

        public TimeSpan? Delay { get; init; }

        public TaskCompletionSource? Gate { get; init; }
    }
}
