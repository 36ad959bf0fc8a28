using Tock.Platform.Ads;

namespace Tock.Tests.Services;

/// <summary>One advert of the scripted service; a test decides when it loads, fails, pays out or closes.</summary>
public sealed class ScriptedAd(string kind) : IBannerView, IInterstitialAd, IRewardBasedVideoAd
{
    private int loads;
    private int shows;

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<Reward>? OnAdRewarded;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string Kind { get; } = kind;

    public bool Loaded { get; set; }

    public int Loads => Volatile.Read(ref loads);

    public int Shows => Volatile.Read(ref shows);

    public string? LastAdUnit { get; private set; }

    public void LoadAd(AdRequest request) => Interlocked.Increment(ref loads);

    public void LoadAd(AdRequest request, string adUnitId)
    {
        LastAdUnit = adUnitId;
        Interlocked.Increment(ref loads);
    }

    public bool IsLoaded() => Loaded;

    public void Show() => Interlocked.Increment(ref shows);

    public void Load()
    {
        Loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    public void Fail(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    public void Open() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public void Start() => OnAdStarted?.Invoke(this, EventArgs.Empty);

    public void PayOut(string type, double amount) => OnAdRewarded?.Invoke(this, new Reward(type, amount));

    public void Close()
    {
        Loaded = false;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    public void LeaveApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    public int HandlerCount => (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0)
        + (OnAdOpening?.GetInvocationList().Length ?? 0) + (OnAdStarted?.GetInvocationList().Length ?? 0)
        + (OnAdRewarded?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0)
        + (OnAdLeavingApplication?.GetInvocationList().Length ?? 0);
}
