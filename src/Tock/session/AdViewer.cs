using Tock.Platform.Ads;

namespace Tock.Session;

/// <summary>
/// Sits through the house adverts the way a patient player does when nobody is at the screen: an
/// interstitial is closed as soon as its close control appears, a rewarded video once it has paid out.
/// </summary>
public static class AdViewer
{
    public static void Watch(LocalAdService ads)
    {
        if (ads.FullScreen is not { } showing)
        {
            return;
        }

        var done = showing.Kind == FullScreenAdKind.Interstitial ? showing.CanClose : showing.Completed;
        if (done)
        {
            ads.CloseFullScreen();
        }
    }
}
