/*
 * Plays the part of a banner, an interstitial or a rewarded video, counting what the game asks and
 * raising only what a test tells it to. LoadAd never answers by itself: a test calls Load or Fail
 * for that.
 */
using Tock.Platform.Ads;

namespace Tock.Tests.Services;

/// <summary>One advert of the scripted service; a test decides when it loads, fails, pays out or closes.</summary>
public sealed class ScriptedAd(string kind) : RaisedAd
{
    /// <summary>
    /// Changed with Interlocked and read with Volatile, because a handler may ask for a reload on
    /// whichever thread raised the notification.
    /// </summary>
    private int loads;
    private int shows;

    public string Kind { get; } = kind;

    public bool Loaded { get; set; }

    public int Loads => Volatile.Read(ref loads);

    public int Shows => Volatile.Read(ref shows);

    public string? LastAdUnit { get; private set; }

    public override void LoadAd(AdRequest request) => Interlocked.Increment(ref loads);

    public override void LoadAd(AdRequest request, string adUnitId)
    {
        // Stored before the count goes up, so a thread that sees the new count also sees the unit
        // it was asked with.
        LastAdUnit = adUnitId;
        Interlocked.Increment(ref loads);
    }

    public override bool IsLoaded() => Loaded;

    public override void Show() => Interlocked.Increment(ref shows);

    public void Load() => Raise(AdEvent.Loaded);

    public void Fail(string message) => Raise(AdEvent.FailedToLoad, message);

    public void Open() => Raise(AdEvent.Opening);

    public void Start() => Raise(AdEvent.Started);

    public void PayOut(string type, double amount) => Raise(AdEvent.Rewarded, type, amount);

    public void Close() => Raise(AdEvent.Closed);

    public void LeaveApplication() => Raise(AdEvent.LeavingApplication);

    protected override void OnRaising(AdEvent notification)
    {
        // Loaded follows these two notifications only; a failure, an opening or a Show leaves it
        // as it was.
        if (notification is AdEvent.Loaded or AdEvent.Closed)
        {
            Loaded = notification == AdEvent.Loaded;
        }
    }
}
