/*
 * Posts the relay's address and load to the backend as JSON, over and over until the host stops.
 * ExecuteAsync alternates between SendAsync and a delay, and SendAsync's result sets the length of
 * that delay. SendAsync turns the expected network, JSON and timeout exceptions into a logged
 * failure and a null result, so the loop survives them. Two flags carry the outcome of earlier
 * beats, so that success is logged when the state changes and not at every beat. StopAsync first
 * ends the loop and then sends the farewell.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Relay.Hosting;

/// <summary>
/// Registers the relay with the backend and keeps it registered: a heartbeat at start and then as
/// often as the backend asks, with the relay's public address, port and load. A heartbeat that
/// fails is logged and tried again at the next tick; nothing the backend does stops the relay. On
/// a graceful stop a last heartbeat says the relay is going, so the backend forgets it at once.
/// </summary>
internal sealed partial class RelayHeartbeat : BackgroundService
{
    /// <summary>
    /// Has no leading slash, so it is appended to the base address and keeps any path the backend
    /// address has.
    /// </summary>
    private const string Path = "api/relays/heartbeat";
    /// <summary>
    /// Web defaults write camelCase names and read them in any case. Nulls are left out, so an
    /// ordinary beat has no stopping field.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
    private readonly RelayServer _relay;
    private readonly RelaySettings _settings;
    private readonly ILogger _logger;
    private readonly HttpClient _http;
    /// <summary>
    /// Starts true so that the first accepted beat counts as a change and is logged.
    /// </summary>
    private bool _failing = true;
    /// <summary>
    /// Chooses between the "registered" and the "again" message once a beat is accepted after a
    /// failing state.
    /// </summary>
    private bool _everAccepted;

    /// <summary>
    /// Needs a non-null Backend; RelayApp adds this service only when there is one.
    /// </summary>
    public RelayHeartbeat(RelayServer relay, RelaySettings settings, ILogger<RelayHeartbeat> logger)
    {
        _relay = relay;
        _settings = settings;
        _logger = logger;
        var baseAddress = settings.Backend!.AbsoluteUri.EndsWith('/') ? settings.Backend : new Uri(settings.Backend.AbsoluteUri + "/");
        _http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(5) };
        _http.DefaultRequestHeaders.Add("X-Relay-Key", settings.RelayKey);
        RelayId = "r-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
    }

    /// <summary>This relay's id at the backend, made once per start.</summary>
    public string RelayId { get; }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // Cancels the loop and waits for it before the farewell goes out, so that an ordinary beat
        // does not follow and announce the relay again.
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Keeps an unreachable backend from holding up shutdown: the farewell gets two seconds, or
        // less if the host's own token fires first.
        bounded.CancelAfter(TimeSpan.FromSeconds(2));
        await SendAsync(stopping: true, bounded.Token).ConfigureAwait(false);
    }

    public override void Dispose()
    {
        _http.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var interval = TimeSpan.FromSeconds(_settings.HeartbeatSeconds);
        while (!stoppingToken.IsCancellationRequested)
        {
            // A null result keeps the previous interval: if the backend last asked for 20 seconds,
            // a failed beat is tried again after 20. Before any good answer the interval from the
            // settings applies.
            interval = await SendAsync(stopping: false, stoppingToken).ConfigureAwait(false) ?? interval;
            try
            {
                await Task.Delay(interval, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One heartbeat; the interval the backend asked for, or null when it did not answer well.</summary>
    private async Task<TimeSpan?> SendAsync(bool stopping, CancellationToken cancellationToken)
    {
        // Address, port and load are read anew for each beat. A farewell reports no load, whatever
        // is still open.
        var beat = new Beat(
            RelayId,
            _relay.PublicAddress,
            _relay.Port,
            stopping ? 0 : _relay.AllocationCount,
            stopping ? 0 : _relay.PeerCount,
            _relay.Options.MaxAllocations,
            stopping ? true : null);
        try
        {
            using var response = await _http.PostAsJsonAsync(Path, beat, Json, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                string detail = await ErrorOf(response, cancellationToken).ConfigureAwait(false);
                Failed($"HTTP {(int)response.StatusCode}{detail}");
                return null;
            }

            var answer = await response.Content.ReadFromJsonAsync<Envelope>(Json, cancellationToken).ConfigureAwait(false);
            // A missing body, data or field becomes 0 and is treated as a failure below, even
            // though the status was a success.
            double seconds = answer?.Data?.HeartbeatSeconds ?? 0;
            if (!double.IsFinite(seconds) || seconds <= 0)
            {
                Failed("the answer has no heartbeatSeconds");
                return null;
            }

            // The farewell leaves the flags alone, so a stopping relay does not log that it has
            // registered.
            if (_failing && !stopping)
            {
                _failing = false;
                if (_everAccepted)
                {
                    LogRecovered(_settings.Backend!);
                }
                else
                {
                    LogRegistered(_settings.Backend!, RelayId);
                }

                _everAccepted = true;
            }

            // Guards the loop against extreme answers: 0.2 becomes 1 second and 3600 becomes 300.
            return TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 300));
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or NotSupportedException or OperationCanceledException)
        {
            // An HttpClient timeout also arrives as a cancellation, but with this token not
            // cancelled, so it is logged. Cancellation by the host's stop ends an ordinary beat
            // quietly, while a failed farewell is logged either way.
            if (!cancellationToken.IsCancellationRequested || stopping)
            {
                Failed(e is OperationCanceledException ? "no answer in time" : e.Message);
            }

            return null;
        }
    }

    private static async Task<string> ErrorOf(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        // The body only adds detail to the log line, so one that is not the expected JSON yields
        // an empty text and the status stands alone. Cancellation is not caught here and reaches
        // SendAsync's handler.
        try
        {
            var envelope = await response.Content.ReadFromJsonAsync<Envelope>(Json, cancellationToken).ConfigureAwait(false);
            return envelope?.Error is { } e ? $" ({e.Name}: {e.Message})" : string.Empty;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException)
        {
            return string.Empty;
        }
    }

    private void Failed(string why)
    {
        // Makes the next accepted beat log a message again.
        _failing = true;
        LogFailed(_settings.Backend!, why);
    }

    [LoggerMessage(LogLevel.Information, "Registered with the backend at {Backend} as {RelayId}")]
    private partial void LogRegistered(Uri backend, string relayId);

    [LoggerMessage(LogLevel.Information, "Heartbeats reach the backend at {Backend} again")]
    private partial void LogRecovered(Uri backend);

    [LoggerMessage(LogLevel.Warning, "Heartbeat to the backend at {Backend} failed: {Why}; the relay goes on and tries again")]
    private partial void LogFailed(Uri backend, string why);

    /// <summary>
    /// The property names, in camelCase, are the JSON field names, so renaming one changes what the
    /// backend receives.
    /// </summary>
    private sealed record Beat(string RelayId, string Address, int Port, int Allocations, int Sessions, int MaxAllocations, bool? Stopping);

    /// <summary>
    /// Both parts may be null: SendAsync reads Data after a success status, and ErrorOf reads Error
    /// otherwise.
    /// </summary>
    private sealed record Envelope(Answer? Data, ErrorBody? Error);

    private sealed record Answer(double HeartbeatSeconds);

    private sealed record ErrorBody(int Code, string? Name, string? Message);
}
