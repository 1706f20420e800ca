using Meowrathon.Engine;

namespace Meowrathon.Game.Platform.Adverts;

/// <summary>
/// The desktop's stand-in for the platform's advert service. It becomes ready a moment after
/// initialisation, plays the placements "rewardedVideo" and "video" as a full-screen card with a countdown
/// and a skip control, and ends each video as finished, skipped or failed. Its mode can make it fail, skip
/// or never become ready. Outcomes reach the listeners at the start of a frame, as a real service's
/// callbacks arrive between frames.
/// </summary>
public sealed class AdvertServiceStandIn : IAdvertisementService, IFrameService
{
    /// <summary>The rewarded placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>The interstitial placement (also the default one).</summary>
    public const string InterstitialPlacement = "video";

    /// <summary>Error text when a video is asked for before the service is ready.</summary>
    public const string NotReadyError = "The advert service is not ready";

    /// <summary>Error text of the <see cref="AdvertServiceMode.ServiceError"/> mode.</summary>
    public const string NoFillError = "No advert could be loaded";

    private readonly Runtime _runtime;
    private readonly List<IAdvertisementListener> _listeners = new();
    private readonly List<Action> _pending = new();
    private readonly List<Action> _delivering = new();
    private double _readyAt = double.PositiveInfinity;
    private bool _ready;
    private Video? _playing;
    private AdvertVideoScreen? _screen;

    private AdvertServiceStandIn(Runtime runtime, AdvertServiceSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
    }

    /// <summary>How the service behaves.</summary>
    public AdvertServiceSettings Settings { get; }

    /// <inheritdoc />
    public bool IsInitialized { get; private set; }

    /// <summary>The game identifier of the last initialisation.</summary>
    public string? GameId { get; private set; }

    /// <summary>The test-mode flag of the last initialisation.</summary>
    public bool TestMode { get; private set; }

    /// <summary>How many times <see cref="Initialize"/> ran.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Registered listeners (a listener registered twice counts twice).</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>The placement playing now, or null.</summary>
    public string? PlayingPlacement => _playing?.Placement;

    /// <summary>Every placement shown so far, in order.</summary>
    public List<string> Shown { get; } = new();

    /// <summary>The video screen, once a video with a length has been shown.</summary>
    public AdvertVideoScreen? Screen => _screen;

    /// <summary>Creates the stand-in, makes it the runtime's advert service and drives it from the frame loop.</summary>
    public static AdvertServiceStandIn Install(Runtime runtime, AdvertServiceSettings? settings = null)
    {
        var service = new AdvertServiceStandIn(runtime, settings ?? new AdvertServiceSettings());
        runtime.Modules.Set<IAdvertisementService>(service);
        runtime.AddService(service);
        return service;
    }

    /// <inheritdoc />
    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        InitializeCount++;
        if (!IsInitialized)
        {
            IsInitialized = true;
            _readyAt = _runtime.Time.UnscaledTime + Math.Max(0, Settings.ReadyDelaySeconds);
        }
    }

    /// <inheritdoc />
    public void AddListener(IAdvertisementListener listener) => _listeners.Add(listener);

    /// <inheritdoc />
    public void RemoveListener(IAdvertisementListener listener) => _listeners.Remove(listener);

    /// <inheritdoc />
    public bool IsReady(string? placementId = null)
        => _ready && _playing == null && IsKnown(placementId ?? InterstitialPlacement);

    /// <inheritdoc />
    public void Show(string placementId)
    {
        if (!IsKnown(placementId))
        {
            Later(l => l.OnAdError($"There is no placement named '{placementId}'"));
            return;
        }

        if (!IsReady(placementId))
        {
            Later(l => l.OnAdError(NotReadyError));
            return;
        }

        if (Settings.Mode == AdvertServiceMode.ServiceError)
        {
            Later(l => l.OnAdError(NoFillError));
            return;
        }

        double length = Math.Max(0, Settings.VideoSeconds);
        var (endsAfter, outcome) = Settings.Mode switch
        {
            // A broken video stops part-way; an impatient player skips after a moment.
            AdvertServiceMode.FailVideos => (length * 0.4, ShowResult.Failed),
            AdvertServiceMode.SkipVideos => (Math.Min(length, 1.0), ShowResult.Skipped),
            _ => (length, ShowResult.Finished),
        };
        double now = _runtime.Time.UnscaledTime;
        _playing = new Video(placementId, now + length, now + endsAfter, outcome);
        Shown.Add(placementId);
        Later(l => l.OnAdStarted(placementId));
        if (length > 0)
        {
            _screen ??= AdvertVideoScreen.Create(_runtime);
            _screen.Open(placementId == RewardedPlacement, length, Skip);
        }
    }

    /// <summary>The player's skip control: the video playing now ends as skipped.</summary>
    public void Skip()
    {
        if (_playing != null)
        {
            End(ShowResult.Skipped);
        }
    }

    /// <inheritdoc />
    public void EarlyUpdate()
    {
        double now = _runtime.Time.UnscaledTime;
        if (!_ready && now >= _readyAt && Settings.Mode != AdvertServiceMode.NeverReady)
        {
            _ready = true;
            Later(l => l.OnAdReady(RewardedPlacement));
            Later(l => l.OnAdReady(InterstitialPlacement));
        }

        if (_playing is { } video)
        {
            _screen?.SetRemaining(video.EndsAt - now);
            if (now >= video.OutcomeAt)
            {
                End(video.Outcome);
            }
        }

        // Deliver what happened since the last frame; a listener may start the next video at once.
        _delivering.AddRange(_pending);
        _pending.Clear();
        foreach (var notify in _delivering)
        {
            notify();
        }

        _delivering.Clear();
    }

    /// <inheritdoc />
    public void LateFrame()
    {
    }

    private static bool IsKnown(string placementId) => placementId is RewardedPlacement or InterstitialPlacement;

    private void End(ShowResult result)
    {
        var placement = _playing!.Placement;
        _playing = null;
        _screen?.Close();
        Later(l => l.OnAdFinished(placement, result));
    }

    private void Later(Action<IAdvertisementListener> notify)
        => _pending.Add(() =>
        {
            foreach (var listener in _listeners.ToArray())
            {
                notify(listener);
            }
        });

    private sealed record Video(string Placement, double EndsAt, double OutcomeAt, ShowResult Outcome);
}
