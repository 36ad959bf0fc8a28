using Tock.Platform.Logging;

namespace Tock.Platform.Ads;

/// <summary>
/// An advertising service of our own for hosts without a real one: it serves the game's own house
/// adverts, with the latencies, failures and threading of a real service. Loads return at once and
/// complete on the service's timeline, which the host moves with <see cref="Advance"/>; every
/// notification arrives on the service's own thread. A full-screen advert's state lives here for the
/// host to draw, and the host calls <see cref="CloseFullScreen"/> and the click operations when the
/// player acts on it. Safe to call from any thread, the notification thread included.
/// </summary>
public sealed class LocalAdService : IAdService, IDisposable
{
    public const string OfflineMessage = "No network connection";
    public const string NoFillMessage = "No fill";

    public static readonly TimeSpan InterstitialCloseDelay = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan VideoLength = TimeSpan.FromSeconds(5);

    // Far beyond any handler's work; past it a stuck handler is left to finish in its own time.
    private static readonly TimeSpan SettleTimeout = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly AdSchedule schedule = new();
    private readonly AdNotificationThread notifications = new();
    private readonly RandomSource random;
    private readonly Reward videoReward;
    private readonly LocalRewardBasedVideoAd rewardBasedVideo;
    private LocalBannerView? shownBanner;
    private Showing? fullScreen;

    /// <param name="mode">How loads are answered.</param>
    /// <param name="seed">Seeds the latencies; the service's own, as it draws from other threads than the game's.</param>
    /// <param name="videoReward">What a rewarded video pays once watched to the end, as a real service's account sets it.</param>
    public LocalAdService(AdMode mode, int seed, Reward videoReward)
    {
        ArgumentNullException.ThrowIfNull(videoReward);
        Mode = mode;
        random = new RandomSource(seed);
        this.videoReward = videoReward;
        rewardBasedVideo = new LocalRewardBasedVideoAd(this);
    }

    public AdMode Mode { get; }

    /// <summary>
    /// Each notification once the game has handled it, on the notification thread, in order: what a
    /// run's log keeps so a replay can raise them again without the service.
    /// </summary>
    public Action<AdNotice>? NoticeDelivered { get; set; }

    /// <summary>What every load fails with in this mode; null when loads succeed.</summary>
    internal string? LoadFailure => Mode switch
    {
        AdMode.Offline => OfflineMessage,
        AdMode.NoFill => NoFillMessage,
        _ => null,
    };

    public IRewardBasedVideoAd RewardBasedVideo => rewardBasedVideo;

    public bool IsShowingFullScreen
    {
        get
        {
            lock (gate)
            {
                return fullScreen is not null;
            }
        }
    }

    /// <summary>The full-screen advert on screen, or null.</summary>
    public FullScreenAdState? FullScreen
    {
        get
        {
            lock (gate)
            {
                return fullScreen?.State;
            }
        }
    }

    /// <summary>The banner on screen, or null: the latest one that was shown and has an advert.</summary>
    public BannerPlacement? Banner
    {
        get
        {
            lock (gate)
            {
                return shownBanner is { } banner ? new BannerPlacement(banner.Size, banner.Position) : null;
            }
        }
    }

    public void Initialize(string appId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appId);
        Log.Info($"Advertising service initialised for {appId}: house adverts, {Mode} mode");
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(adUnitId);
        return new LocalBannerView(this, size, position);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(adUnitId);
        return new LocalInterstitialAd(this);
    }

    /// <summary>Seconds of the service's timeline until a load falls due, so a host asleep wakes for it; infinity with none.</summary>
    public double SecondsUntilDue
    {
        get
        {
            lock (gate)
            {
                return schedule.UntilNext is { } until ? Math.Max(0d, until.TotalSeconds) : double.PositiveInfinity;
            }
        }
    }

    /// <summary>Moves the service's timeline on: loads that fall due answer, and the full-screen advert plays on.</summary>
    public void Advance(TimeSpan elapsed)
    {
        if (elapsed <= TimeSpan.Zero)
        {
            return;
        }

        lock (gate)
        {
            schedule.Advance(elapsed);
            if (fullScreen is not { } showing)
            {
                return;
            }

            showing.Elapsed += elapsed;
            if (showing.Ad is LocalRewardBasedVideoAd video && !showing.Rewarded && showing.Elapsed >= VideoLength)
            {
                showing.Rewarded = true;
                PayOut(video);
            }
        }
    }

    private void Close(Showing showing)
    {
        fullScreen = null;
        showing.Ad.State = AdState.Idle;
        notifications.Post(showing.Ad.RaiseClosed);
    }

    // Its own method: a lambda in Advance would make every frame's call allocate its closure.
    private void PayOut(LocalRewardBasedVideoAd video) => notifications.Post(() => video.RaiseRewarded(videoReward));

    /// <summary>The player clicked the close control; false when there is none to click yet.</summary>
    public bool CloseFullScreen()
    {
        lock (gate)
        {
            if (fullScreen is not { State.CanClose: true } showing)
            {
                return false;
            }

            Close(showing);
            return true;
        }
    }

    /// <summary>
    /// The player followed the advert's call to action. A house advert's page is this very game, so
    /// the click takes them back to it: the advert closes at once, close control or not.
    /// </summary>
    public void FollowFullScreen()
    {
        lock (gate)
        {
            if (fullScreen is not { } showing)
            {
                return;
            }

            ClickFullScreen();
            Close(showing);
        }
    }

    /// <summary>The player clicked the full-screen advert itself. A house advert has nowhere to send them, so it stays.</summary>
    public void ClickFullScreen()
    {
        lock (gate)
        {
            if (fullScreen is { } showing)
            {
                Log.Info($"The house {showing.Ad.Kind} was clicked; it has no page to open");
                notifications.Post(showing.Ad.RaiseLeavingApplication);
            }
        }
    }

    /// <summary>The player clicked the banner: it opens, leaves for its page, and closes, there being no page.</summary>
    public void ClickBanner()
    {
        lock (gate)
        {
            if (shownBanner is not { } banner)
            {
                return;
            }

            Log.Info("The house banner was clicked; it has no page to open");
            notifications.Post(banner.RaiseOpening);
            notifications.Post(banner.RaiseLeavingApplication);
            notifications.Post(banner.RaiseClosed);
        }
    }

    internal void Delivered(AdNotice notice) => NoticeDelivered?.Invoke(notice);

    /// <summary>Delivers the notifications already queued, then stops the service's thread.</summary>
    public void Dispose() => notifications.Dispose();

    /// <summary>
    /// Waits for the notification thread to handle everything outstanding, the calls its handlers make
    /// back into the service included. A host that settles before and after each <see cref="Advance"/>
    /// sees the same notifications at the same points of the timeline however busy the machine is,
    /// so a run with adverts plays the same every time.
    /// </summary>
    public bool SettleNotifications() => notifications.Settle(SettleTimeout);

    /// <summary>True once every notification decided before the call, and what their handlers posted, has been delivered.</summary>
    internal bool WaitForNotifications(TimeSpan timeout) => notifications.Settle(timeout);

    internal void Load(LocalAd ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            if (ad.State != AdState.Idle)
            {
                Log.Warning($"A load of the {ad.Kind} while it is {ad.State.ToString().ToLowerInvariant()} was ignored");
                return;
            }

            ad.State = AdState.Loading;
            schedule.After(NextLatency(), ad.FinishLoad);
        }
    }

    internal bool IsLoaded(LocalAd ad)
    {
        lock (gate)
        {
            return ad.State == AdState.Loaded;
        }
    }

    internal void ShowBanner(LocalBannerView banner)
    {
        lock (gate)
        {
            banner.ShowRequested = true;
            if (banner.State == AdState.Loaded)
            {
                shownBanner = banner;
            }
        }
    }

    internal void ShowFullScreen(LocalAd ad, FullScreenAdKind kind)
    {
        lock (gate)
        {
            if (ad.State != AdState.Loaded)
            {
                Log.Info($"The {ad.Kind} was asked to show with no advert loaded; nothing is shown");
                return;
            }

            if (fullScreen is not null)
            {
                Log.Warning($"The {ad.Kind} was asked to show over another full-screen advert; it stays loaded");
                return;
            }

            ad.State = AdState.Showing;
            fullScreen = new Showing(ad, kind);
            notifications.Post(ad.RaiseOpening);
            if (ad is LocalRewardBasedVideoAd video)
            {
                notifications.Post(video.RaiseStarted);
            }
        }
    }

    // Runs inside Advance, under the lock.
    internal void FinishLoad(LocalAd ad)
    {
        if (LoadFailure is not null)
        {
            ad.State = AdState.Idle;
            notifications.Post(ad.NotifyFailedToLoad);
            return;
        }

        ad.State = AdState.Loaded;
        if (ad is LocalBannerView { ShowRequested: true } banner)
        {
            shownBanner = banner;
        }

        notifications.Post(ad.NotifyLoaded);
    }

    private TimeSpan NextLatency()
    {
        // Offline waits longer, as a real request times out, so a game that asks again at once cannot spin.
        var (min, max) = Mode == AdMode.Offline
            ? (TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5))
            : (TimeSpan.FromSeconds(0.3), TimeSpan.FromSeconds(1.5));
        return min + ((max - min) * random.NextFloat());
    }

    private sealed class Showing(LocalAd ad, FullScreenAdKind kind)
    {
        public LocalAd Ad { get; } = ad;

        public FullScreenAdKind Kind { get; } = kind;

        public TimeSpan Elapsed { get; set; }

        public bool Rewarded { get; set; }

        public FullScreenAdState State => new(Kind, Elapsed);
    }
}
