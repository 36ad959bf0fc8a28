namespace Tock.Platform.Ads;

/// <summary>
/// The full-screen advert on screen, for the host to draw: which kind, and how long it has played.
/// An interstitial runs its <see cref="Length"/> before its close control appears; a video can be
/// closed at any time but pays out only once it has played its whole <see cref="Length"/>.
/// </summary>
public readonly record struct FullScreenAdState(FullScreenAdKind Kind, TimeSpan Elapsed)
{
    public TimeSpan Length => Kind == FullScreenAdKind.Interstitial ? LocalAdService.InterstitialCloseDelay : LocalAdService.VideoLength;

    /// <summary>The played fraction of <see cref="Length"/>, from 0 to 1.</summary>
    public float Progress => (float)Math.Clamp(Elapsed / Length, 0d, 1d);

    public bool Completed => Elapsed >= Length;

    public bool CanClose => Kind == FullScreenAdKind.RewardedVideo || Completed;
}
