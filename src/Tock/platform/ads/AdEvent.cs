namespace Tock.Platform.Ads;

/// <summary>The notifications an advert raises.</summary>
public enum AdEvent : byte
{
    Loaded,
    FailedToLoad,
    Opening,
    Started,
    Rewarded,
    Closed,
    LeavingApplication,
}
