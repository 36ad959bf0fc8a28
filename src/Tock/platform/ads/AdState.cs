namespace Tock.Platform.Ads;

/// <summary>Where one advert object stands; a load is taken only from <see cref="Idle"/>.</summary>
internal enum AdState
{
    Idle,
    Loading,
    Loaded,
    Showing,
}
