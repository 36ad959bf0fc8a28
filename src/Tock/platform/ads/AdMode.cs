namespace Tock.Platform.Ads;

/// <summary>How the local advertising service answers loads, so each of the game's paths can be played.</summary>
public enum AdMode
{
    /// <summary>Every load fills after a short latency.</summary>
    Normal,

    /// <summary>Every load fails as it does on a device without a network, after a longer wait.</summary>
    Offline,

    /// <summary>Every load fails for want of an advert, after the usual latency.</summary>
    NoFill,
}
