using System.Globalization;
using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Platform.Threading;

namespace Tock.Services;

/// <summary>
/// The game's side of the advertising service: a banner for as long as the app runs, an interstitial
/// and a rewarded video kept loaded, and a second chance for a video that pays out. Every failure and
/// every close asks for a new advert at once. The service may notify on a thread of its own, so the
/// reward is handed to the frame thread before the second chance fires.
/// </summary>
public sealed class ADSManager : Component
{
    public static ADSManager? Instance;

    public AdSettings settings = AdSettings.Local;

    /// <summary>Shown when the second chance is pressed with no video to play.</summary>
    public GameObject? noVideoTxt;

    private IBannerView? bannerView;
    private IRewardBasedVideoAd? rewardBasedVideo;
    private IInterstitialAd? interstitial;
    private IAdService? service;
    private FrameDispatcher? frameThread;

    protected internal override void Awake() => Instance = this;

    protected internal override void Start()
    {
        service = Scene.Ads;
        frameThread = Scene.Dispatcher;
        if (service is null)
        {
            Log.Info("No advertising service; the game runs without adverts.");
            return;
        }

        service.Initialize(settings.AppId);
        RequestBanner();
        var video = service.RewardBasedVideo;
        Volatile.Write(ref rewardBasedVideo, video);
        Attach(video, HandleRewardBasedVideoLoaded, HandleRewardBasedVideoFailedToLoad, HandleRewardBasedVideoOpened, HandleRewardBasedVideoClosed, HandleRewardBasedVideoLeftApplication);
        video.OnAdStarted += HandleRewardBasedVideoStarted;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    /// <summary>Forgets the instance, as a fresh process has none; for tests that start a new game in the same process.</summary>
    internal static void ForgetInstance() => Instance = null;

    public void ShowInterstitialAd()
    {
        var ad = Volatile.Read(ref interstitial);
        if (ad is not null && ad.IsLoaded())
        {
            ad.Show();
        }
    }

    public void ShowRewardedAd()
    {
        var ad = Volatile.Read(ref rewardBasedVideo);
        if (ad is not null && ad.IsLoaded())
        {
            ad.Show();
        }
        else
        {
            noVideoTxt?.SetActive(true);
        }
    }

    public void HandleBannerOnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleBannerOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        RequestBanner();
    }

    public void HandleBannerOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleBannerOnAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleBannerOnAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeavingApplication event received");

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        RequestInterstitial();
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        RequestInterstitial();
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeavingApplication event received");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoStarted event received");

    // Any reward grants exactly one second chance; its type and amount are only logged.
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.CurrentCulture) + " " + args.Type);
        frameThread!.Post(EventsManager.CallOnSecondChange);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    private void RequestBanner()
    {
        var banner = service!.CreateBanner(settings.BannerId, AdSize.Banner, AdPosition.Bottom);
        Volatile.Write(ref bannerView, banner);
        Attach(banner, HandleBannerOnAdLoaded, HandleBannerOnAdFailedToLoad, HandleBannerOnAdOpened, HandleBannerOnAdClosed, HandleBannerOnAdLeavingApplication);
        banner.LoadAd(new AdRequest.Builder().Build());
        banner.Show();
    }

    private void RequestRewardBasedVideo() =>
        Volatile.Read(ref rewardBasedVideo)!.LoadAd(new AdRequest.Builder().Build(), settings.RewardedVideoId);

    private void RequestInterstitial()
    {
        var ad = service!.CreateInterstitial(settings.InterstitialId);
        Volatile.Write(ref interstitial, ad);
        Attach(ad, HandleOnAdLoaded, HandleOnAdFailedToLoad, HandleOnAdOpened, HandleOnAdClosed, HandleOnAdLeavingApplication);
        ad.LoadAd(new AdRequest.Builder().Build());
    }

    // Every kind of advert tells the same five things; each kind answers them with handlers of its own.
    private static void Attach(
        IAdNotifications ad,
        EventHandler<EventArgs> loaded,
        EventHandler<AdFailedToLoadEventArgs> failedToLoad,
        EventHandler<EventArgs> opening,
        EventHandler<EventArgs> closed,
        EventHandler<EventArgs> leavingApplication)
    {
        ad.OnAdLoaded += loaded;
        ad.OnAdFailedToLoad += failedToLoad;
        ad.OnAdOpening += opening;
        ad.OnAdClosed += closed;
        ad.OnAdLeavingApplication += leavingApplication;
    }
}
