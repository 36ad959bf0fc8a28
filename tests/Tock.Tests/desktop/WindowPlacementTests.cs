using Tock.Core;
using Tock.Desktop.Host;

namespace Tock.Tests.Desktop;

/// <summary>A window put back where it last stood stays on the screen that is there now, its frame and title bar too.</summary>
public sealed class WindowPlacementTests
{
    private static readonly WindowPlace Screen = new(0, 0, 1920, 1080);

    // Openbox's: one point either side, a 20 point title bar, a 5 point bottom edge.
    private static readonly WindowFrame Openbox = new(1, 20, 1, 5);

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]      // fits: kept as it was
    [InlineData(1800, 50, 540, 960, 1380, 50, 540, 960)]    // off the right edge: moved in
    [InlineData(-300, -200, 540, 960, 0, 0, 540, 960)]      // above and left of the screen: moved in
    [InlineData(2600, 1400, 540, 960, 1380, 120, 540, 960)] // on a monitor since unplugged
    [InlineData(40, 40, 1200, 2000, 40, 0, 1200, 1080)]     // taller than the screen: shrunk to it
    [InlineData(10, 10, 20, 30, 10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight)] // below the least size
    public void APlaceIsMovedAndShrunkOntoTheScreen(int x, int y, int width, int height, int keptX, int keptY, int keptWidth, int keptHeight)
    {
        var kept = WindowPlacement.KeepOn(new WindowPlace(x, y, width, height), Screen);
        Assert.Equal(new WindowPlace(keptX, keptY, keptWidth, keptHeight), kept);
    }

    [Theory]
    [InlineData(122, 50, 540, 960, 122, 50, 540, 960)]      // frame and all on the screen: kept to the point
    [InlineData(300, 8, 540, 960, 300, 20, 540, 960)]       // title bar above the top edge: brought down under it
    [InlineData(300, 0, 540, 1200, 300, 20, 540, 1055)]     // taller than the screen with its frame: shrunk to fit it
    [InlineData(1800, 50, 540, 960, 1379, 50, 540, 960)]    // off the right edge: the frame's edge on the screen's
    [InlineData(-50, 100, 540, 960, 1, 100, 540, 960)]      // off the left edge
    [InlineData(100, 1000, 540, 960, 100, 115, 540, 960)]   // bottom edge below the screen: the frame raised onto it
    public void APlaceIsKeptOnTheScreenWithItsFrame(int x, int y, int width, int height, int keptX, int keptY, int keptWidth, int keptHeight)
    {
        var kept = WindowPlacement.KeepOn(new WindowPlace(x, y, width, height) { Frame = Openbox }, Screen);
        Assert.Equal(new WindowPlace(keptX, keptY, keptWidth, keptHeight) { Frame = Openbox }, kept);
    }

    [Fact]
    public void AScreenSmallerThanTheLeastSizeKeepsTheTitleBarOnItsTopEdge()
    {
        var kept = WindowPlacement.KeepOn(new WindowPlace(50, 5, 540, 960) { Frame = Openbox }, new WindowPlace(0, 0, 300, 300));
        Assert.Equal(new WindowPlace(1, 20, 298, WindowPlacement.MinHeight) { Frame = Openbox }, kept);
    }

    [Fact]
    public void AScreenOffsetFromTheOriginKeepsTheWindowWithinIt()
    {
        var second = new WindowPlace(1920, 0, 1280, 1024);
        Assert.Equal(new WindowPlace(1920, 64, 540, 960), WindowPlacement.KeepOn(new WindowPlace(100, 64, 540, 960), second));
    }
}
