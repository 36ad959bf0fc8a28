namespace Tock.Platform.Ads;

/// <summary>The banner on screen, for the host to draw: its size in density-independent pixels and its edge.</summary>
public readonly record struct BannerPlacement(AdSize Size, AdPosition Position);
