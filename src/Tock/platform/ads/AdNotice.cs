namespace Tock.Platform.Ads;

/// <summary>
/// One notification as the game received it: which advert, what it said, and what came with it (a
/// failure's message, a reward's type and amount). Enough to raise it again without the service.
/// </summary>
public readonly record struct AdNotice(AdUnit Unit, AdEvent Event, string? Text = null, double Amount = 0);
