using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Platform.Adverts;






namespace Meowrathon.Game.Store.Adverts;

/// <summary>
/// Plays the game's video adverts through the platform's advert service and turns each outcome into a
/// reward, an explanation with a retry, or a failure with a retry. Owners of the no-adverts item are
/// rewarded without watching. One manager lives for the whole run.
/// </summary>
public sealed class AdsManager : BaseComponent, IAdvertisementListener
{
    /// <summary>The title's game identifier at the advert service for Android.</summary>
    public const string DefaultGooglePlayId = "4133321";

    /// <summary>The title's game identifier at the advert service for iOS.</summary>
    public const string DefaultAppleStoreId = "4133320";

    /// <summary>The rewarded placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>The interstitial placement.</summary>
    public const string InterstitialPlacement = "video";

    /// <summary>Error text when the advert service cannot play yet.</summary>
    public const string NotReadyMessage = "There was an error when playing the ad, please try again";

    /// <summary>Error text when a rewarded video failed.</summary>
    public const string FailedMessage = "Something went wrong while playing the video, please try again";

    /// <summary>Error text when a rewarded video was skipped.</summary>
    public const string SkippedMessage = "Please watch the video all the way to the end in order to get rewarded";

    /// <summary>Hides the loading overlays.</summary>
    public GameEvent? HideLoading { get; set; }

    /// <summary>The advert service's game identifier on Android (Google Play).</summary>
    public string GooglePlayId { get; set; } = DefaultGooglePlayId;

    /// <summary>The advert service's game identifier on iOS (Apple App Store).</summary>
    public string AppleStoreId { get; set; } = DefaultAppleStoreId;

    /// <summary>Passed to the service's initialisation; always false once started.</summary>
    public bool TestMode { get; set; }

    /// <summary>Kept with the configuration; nothing reads it.</summary>
    public bool GdprCompliant { get; set; }

    /// <summary>The type of the last request.</summary>
    public AdType LatestRequestedAdType { get; set; }

    /// <summary>Reward callback of the pending rewarded video.</summary>
    public GenericCallback? OnReward { get; set; }

    /// <summary>Failure handler of the pending rewarded video.</summary>
    public AdHandler? OnError { get; set; }

    /// <summary>Skip handler of the pending rewarded video.</summary>
    public AdHandler? OnSkipped { get; set; }

    /// <summary>A handler taking the name of the advert type concerned.</summary>
    public delegate void AdHandler(string adType);

    private IAdvertisementService? Service => Runtime.Modules.Find<IAdvertisementService>();

    private static bool HasNoAds => StoreManager.HasNoAds;

    /// <summary>Initialises the advert service with this platform's identifier and registers this manager once as its listener.</summary>
    public void InitAds()
    {
        var service = Service;
        if (service == null)
        {
            LogWarning("No advert service is installed; adverts cannot play.");
            return;
        }

        string gameId = OperatingSystem.IsIOS() ? AppleStoreId : GooglePlayId;
        service.Initialize(gameId, TestMode);
        service.RemoveListener(this);
        service.AddListener(this);
    }

    /// <summary>
    /// Plays the advert named by <paramref name="type"/>; <paramref name="onReward"/> runs once when a
    /// rewarded video was watched to the end. <paramref name="nothing"/> is only carried along for a retry.
    /// </summary>
    public void ShowAd(string type, GenericCallback? onReward, GenericCallback? nothing)
    {
        if (HasNoAds)
        {
            if (!TryParse(type, out var owned))
            {
                return;
            }

            LatestRequestedAdType = owned;
            if (owned != AdType.LevelEnd)
            {
                onReward?.Invoke(owned);
            }

            return;
        }

        var service = Service;
        if (service == null || !service.IsReady())
        {
            Log("Ads not ready");
            ShowError(NotReadyMessage);
            HideLoading?.Raise();
            InitAds();
            return;
        }

        if (!TryParse(type, out var requested))
        {
            return;
        }

        LatestRequestedAdType = requested;
        if (requested == AdType.LevelEnd)
        {
            ShowInterstitialAd();
            return;
        }

        service.Show(RewardedPlacement);
        this.OnReward = onReward;
        OnError = _ => Explain(FailedMessage, type, onReward, nothing);
        OnSkipped = _ => Explain(SkippedMessage, type, onReward, nothing);
    }

    /// <summary>Plays the level-end video when the service is ready; otherwise re-initialises it quietly.</summary>
    public void ShowInterstitialAd()
    {
        var service = Service;
        if (service != null && service.IsReady())
        {
            service.Show(InterstitialPlacement);
        }
        else
        {
            InitAds();
        }
    }

    /// <summary>Forgets the pending rewarded video's callbacks.</summary>
    public void ResetCallbacks()
    {
        OnReward = null;
        OnError = null;
        OnSkipped = null;
    }

    /// <inheritdoc />
    public void OnAdFinished(string placementId, ShowResult result)
    {
        // Take the callbacks before running one: a handler may already ask for the next video.
        var (reward, failed, skipped) = (OnReward, OnError, OnSkipped);
        ResetCallbacks();
        string name = LatestRequestedAdType.ToString();
        switch (result)
        {
            case ShowResult.Failed:
                failed?.Invoke(name);
                break;
            case ShowResult.Skipped:
                skipped?.Invoke(name);
                break;
            case ShowResult.Finished:
                reward?.Invoke(LatestRequestedAdType);
                break;
        }
    }

    /// <inheritdoc />
    public void OnAdError(string message)
    {
        var failed = OnError;
        ResetCallbacks();
        failed?.Invoke(LatestRequestedAdType.ToString());
    }

    /// <inheritdoc />
    public void OnAdReady(string placementId)
    {
    }

    /// <inheritdoc />
    public void OnAdStarted(string placementId)
    {
    }

    /// <inheritdoc />
    protected override void Start()
    {
        TestMode = false;
        var existing = Runtime.Modules.Find<AdsManager>();
        if (existing != null && existing != this && !existing.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }

        Runtime.Modules.Set(this);
        SceneObject.DontDestroyOnLoad();
        InitAds();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!IsAttached || SceneObject.Runtime is not { } runtime || runtime.Modules.Find<AdsManager>() != this)
        {
            return;
        }

        runtime.Modules.Remove<AdsManager>();
        runtime.Modules.Find<IAdvertisementService>()?.RemoveListener(this);
    }

    private void Explain(string message, string type, GenericCallback? reward, GenericCallback? nothing)
    {
        HideLoading?.Raise();
        ShowError(message, _ => ShowAd(type, reward, nothing));
    }

    private bool TryParse(string type, out AdType parsed)
    {
        if (Enum.TryParse(type, ignoreCase: false, out parsed) && Enum.IsDefined(parsed) && !int.TryParse(type, out _))
        {
            return true;
        }

        // A request we cannot read plays nothing, and must not leave a loading overlay up.
        LogError($"Unknown advert type '{type}'; no advert shown.");
        HideLoading?.Raise();
        return false;
    }
}
