using Meowrathon.Engine;
using Meowrathon.Game.Platform.Adverts;
using Meowrathon.Game.Store;
using Meowrathon.Game.Store.Adverts;

namespace Meowrathon.Game.Tests.Session;

[Collection(Singletons.Name)]
public sealed class AdvertTests : IDisposable
{
    private readonly Runtime _runtime = new();
    private readonly ChannelProbe _probe;
    private readonly List<object> _rewards = new();
    private AdvertServiceStandIn _service = null!;
    private AdsManager _ads = null!;

    public AdvertTests() => _probe = new ChannelProbe(_runtime);

    public void Dispose() => StoreManager.HasNoAds = false;

    public static TheoryData<AdvertServiceMode, string> Failures => new()
    {
        { AdvertServiceMode.FailVideos, AdsManager.FailedMessage },
        { AdvertServiceMode.SkipVideos, AdsManager.SkippedMessage },
        { AdvertServiceMode.ServiceError, AdsManager.FailedMessage },
    };

    [Theory]
    [InlineData("ContinuePlaying", AdType.ContinuePlaying)]
    [InlineData("GetMoreCoins", AdType.GetMoreCoins)]
    public void A_rewarded_video_watched_to_the_end_rewards_once_with_its_type(string type, AdType expected)
    {
        Start(AdvertServiceMode.Normal);

        _ads.ShowAd(type, _rewards.Add, null);
        Frames(3);
        // A stray second outcome of the same video must not pay out again.
        _ads.OnAdFinished(AdsManager.RewardedPlacement, ShowResult.Finished);

        Assert.Equal(new object[] { expected }, _rewards);
        Assert.Equal(new[] { AdsManager.RewardedPlacement }, _service.Shown);
        Assert.Empty(_probe.Errors);
        Assert.Null(_ads.OnReward);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_video_not_watched_to_the_end_explains_itself_and_retry_plays_a_new_one(AdvertServiceMode mode, string message)
    {
        Start(mode);

        _ads.ShowAd("GetMoreCoins", _rewards.Add, null);
        Frames(3);

        Assert.Empty(_rewards);
        var (data, retry) = Assert.Single(_probe.Errors);
        Assert.Equal(message, data.Description);
        Assert.Equal(string.Empty, data.PositiveButtonText);
        Assert.NotNull(retry);
        Assert.Equal(1, _probe.Count("hideLoading"));

        _probe.Retry();
        Frames(3);
        Assert.Equal(mode == AdvertServiceMode.ServiceError ? 0 : 2, _service.Shown.Count);
        Assert.Equal(2, _probe.Errors.Count);
        Assert.Empty(_rewards);
    }

    [Theory]
    [InlineData("ContinuePlaying", true)]
    [InlineData("GetMoreCoins", true)]
    [InlineData("LevelEnd", false)]
    public void An_owner_of_the_no_adverts_item_is_rewarded_at_once_without_a_video(string type, bool rewarded)
    {
        Start(AdvertServiceMode.NeverReady);
        StoreManager.HasNoAds = true;

        _ads.ShowAd(type, _rewards.Add, null);

        Assert.Equal(rewarded ? 1 : 0, _rewards.Count);
        Assert.Empty(_service.Shown);
        Assert.Empty(_probe.Errors);
        Assert.Equal(Enum.Parse<AdType>(type), _ads.LatestRequestedAdType);
    }

    [Theory]
    [InlineData("GetMoreCoins")]
    [InlineData("LevelEnd")]
    public void A_service_that_is_not_ready_shows_the_error_without_retry_and_initialises_again(string type)
    {
        Start(AdvertServiceMode.NeverReady);
        int initialised = _service.InitializeCount;

        _ads.ShowAd(type, _rewards.Add, null);

        var (data, retry) = Assert.Single(_probe.Errors);
        Assert.Equal(AdsManager.NotReadyMessage, data.Description);
        Assert.Null(retry);
        Assert.Equal(1, _probe.Count("hideLoading"));
        Assert.Equal(initialised + 1, _service.InitializeCount);
        Assert.Equal(1, _service.ListenerCount);
        Assert.Empty(_service.Shown);
    }

    [Fact]
    public void A_level_end_video_plays_the_interstitial_and_rewards_nobody()
    {
        Start(AdvertServiceMode.Normal);

        _ads.ShowAd("LevelEnd", _rewards.Add, null);
        Frames(3);

        Assert.Equal(new[] { AdsManager.InterstitialPlacement }, _service.Shown);
        Assert.Empty(_rewards);
        Assert.Empty(_probe.Errors);
    }

    [Fact]
    public void Initialising_again_and_again_keeps_one_listener_and_start_up_forces_test_mode_off()
    {
        Start(AdvertServiceMode.Normal, testMode: true);
        _ads.InitAds();
        _ads.InitAds();

        Assert.Equal(1, _service.ListenerCount);
        Assert.False(_service.TestMode);
        Assert.Equal(AdsManager.DefaultGooglePlayId, _service.GameId);
    }

    [Fact]
    public void An_unreadable_advert_type_plays_nothing_and_hides_the_loading_overlay()
    {
        Start(AdvertServiceMode.Normal);

        _ads.ShowAd("FreeCoins", _rewards.Add, null);
        Frames(2);

        Assert.Empty(_service.Shown);
        Assert.Empty(_rewards);
        Assert.Equal(1, _probe.Count("hideLoading"));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_serving()
    {
        Start(AdvertServiceMode.Normal);
        var second = _runtime.Add(new SceneObject("Adverts 2")).AddComponent<AdsManager>();
        Frames(1);

        Assert.True(second.IsDestroyed);
        Assert.Equal(1, _service.ListenerCount);
        _ads.ShowAd("ContinuePlaying", _rewards.Add, null);
        Frames(3);
        Assert.Single(_rewards);
    }

    [Fact]
    public void The_stand_in_plays_a_timed_video_on_real_time_and_the_skip_control_ends_it_skipped()
    {
        var service = AdvertServiceStandIn.Install(_runtime, new AdvertServiceSettings { ReadyDelaySeconds = 0.5, VideoSeconds = 5 });
        var heard = new Listener();
        service.AddListener(heard);
        service.Initialize("game", false);
        Step(0.25);
        Assert.False(service.IsReady(AdvertServiceStandIn.RewardedPlacement));
        Step(0.3);
        Assert.True(service.IsReady(AdvertServiceStandIn.RewardedPlacement));

        // A paused game still plays its adverts: the video runs on real time.
        _runtime.Time.TimeScale = 0;
        service.Show(AdvertServiceStandIn.InterstitialPlacement);
        for (int i = 0; i < 16; i++)
        {
            Step(0.25);
        }

        Assert.True(service.Screen!.IsShown);
        Assert.Equal("The advert ends in 1 s", service.Screen.Countdown!.Value);
        Assert.DoesNotContain(heard.Lines, l => l.StartsWith("finished", StringComparison.Ordinal));
        for (int i = 0; i < 5; i++)
        {
            Step(0.25);
        }

        Assert.Contains("finished video Finished", heard.Lines);
        Assert.False(service.Screen.IsShown);

        service.Show(AdvertServiceStandIn.RewardedPlacement);
        Step(0.25);
        Assert.Equal("Your reward in 5 s", service.Screen.Countdown!.Value);
        service.Screen.SkipButton!.OnClick.Invoke();
        Step(0.02);
        Assert.Equal("finished rewardedVideo Skipped", heard.Lines[^1]);
        Assert.False(service.Screen.IsShown);
        Assert.True(service.IsReady());
    }

    private void Start(AdvertServiceMode mode, bool testMode = false)
    {
        _service = AdvertServiceStandIn.Install(_runtime, new AdvertServiceSettings { ReadyDelaySeconds = 0, VideoSeconds = 0, Mode = mode });
        var obj = new SceneObject("Adverts");
        _ads = obj.AddComponent<AdsManager>();
        _ads.TestMode = testMode;
        _ads.HideLoading = _probe.Channel("hideLoading");
        _ads.ErrorDialog = _probe.Channel("errorDialog");
        _runtime.Add(obj);
        Frames(2);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Step(1.0 / 60);
        }
    }

    private void Step(double seconds) => _runtime.Step(seconds);

    private sealed class Listener : IAdvertisementListener
    {
        public List<string> Lines { get; } = new();

        public void OnAdReady(string placementId) => Lines.Add("ready " + placementId);

        public void OnAdStarted(string placementId) => Lines.Add("started " + placementId);

        public void OnAdFinished(string placementId, ShowResult result) => Lines.Add($"finished {placementId} {result}");

        public void OnAdError(string message) => Lines.Add("error " + message);
    }
}
