using Tock.Core;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The window's place and size go to the settings file when the game closes and come back, on the
/// screen, at the next launch on the same data folder: to the pixel under a window manager that puts
/// a frame around it, with the frame's title bar on the screen.
/// </summary>
public sealed class WindowPlaceTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void AMovedAndResizedWindowOpensThereAtTheNextLaunch()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = NewDataFolder();
        using var display = XvfbDisplay.Start();
        RunUntilClosed(display, data, app =>
        {
            app.MoveAndResize(200, 30, 450, 800);
            WaitForGeometry(app, (200, 30, 450, 800));
        });

        RunUntilClosed(display, data, app => WaitForGeometry(app, (200, 30, 450, 800)));
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void APlaceOnAScreenNoLongerThereIsBroughtOntoTheOneThatIs()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = NewDataFolder();
        File.WriteAllText(Path.Combine(data, SettingsFile.FileName), """{"Window":{"X":3000,"Y":2500,"Width":540,"Height":960}}""");
        using var display = XvfbDisplay.Start();

        // The screen is 1280 by 1024: the window keeps its size and stands against the far corner.
        RunUntilClosed(display, data, app => WaitForGeometry(app, (1280 - 540, 1024 - 960, 540, 960)));
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void UnderAWindowManagerAMovedWindowOpensExactlyWhereItWasLeftAtEachRelaunch()
    {
        ExternalTool.RequireWindowToolsOrSkip(WindowManager.Tool);
        var data = NewDataFolder();
        using var display = XvfbDisplay.Start();
        using var manager = WindowManager.Start(display);
        var left = default((WindowRect Client, WindowRect Frame));
        RunUntilClosed(display, data, app =>
        {
            var opened = SettledPlace(app);
            app.Move(121, 30);
            left = SettledPlace(app, notAt: opened);
        });

        // The move put the frame there, and the frame is really there: a title bar above the drawing area.
        Assert.Equal((121, 30), (left.Frame.X, left.Frame.Y));
        Assert.True(left.Client.Y > left.Frame.Y, $"no title bar above the window: {left}");
        for (var launch = 2; launch <= 3; launch++)
        {
            RunUntilClosed(display, data, app => Assert.Equal(left, SettledPlace(app)));
        }

        Directory.Delete(data, recursive: true);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnderAWindowManagerAPlaceWithTheTitleBarOffTheScreenComesBackWithItOn(bool movedThere)
    {
        ExternalTool.RequireWindowToolsOrSkip(WindowManager.Tool);
        var data = NewDataFolder();
        using var display = XvfbDisplay.Start();
        using var manager = WindowManager.Start(display);
        var clientX = 300;
        if (movedThere)
        {
            RunUntilClosed(display, data, app =>
            {
                var opened = SettledPlace(app);
                app.Move(300, -12);
                var off = SettledPlace(app, notAt: opened);
                Assert.True(off.Frame.Y < 0, $"the title bar is not off the screen: {off}");
                clientX = off.Client.X;
            });
        }
        else
        {
            // A file from before frames were kept: the drawing area at the top edge, its title bar above it.
            File.WriteAllText(Path.Combine(data, SettingsFile.FileName), """{"Window":{"X":300,"Y":0,"Width":540,"Height":960}}""");
        }

        var back = default((WindowRect Client, WindowRect Frame));
        RunUntilClosed(display, data, app => back = SettledPlace(app));
        Assert.Equal(0, back.Frame.Y);
        Assert.Equal(clientX, back.Client.X);
        Assert.True(back.Client.Y > 0, $"no title bar above the window: {back}");

        RunUntilClosed(display, data, app => Assert.Equal(back, SettledPlace(app)));
        Directory.Delete(data, recursive: true);
    }

    private static string NewDataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    // Launches the game, lets the test look at its window, and closes it as a session's end would.
    private void RunUntilClosed(XvfbDisplay display, string data, Action<DesktopApp> look)
    {
        using var app = DesktopApp.Launch(display, data);
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            look(app);
            app.AskToEnd();
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(15)));
        }
        finally
        {
            output.WriteLine(app.Output);
        }
    }

    // The window and its frame once they have stood still for a moment (a window manager's move
    // lands a moment after it is asked for), and elsewhere than notAt when given.
    private (WindowRect Client, WindowRect Frame) SettledPlace(DesktopApp app, (WindowRect, WindowRect)? notAt = null)
    {
        var seen = app.ClientAndFrame();
        for (var tries = 0; tries < 40; tries++)
        {
            Thread.Sleep(150);
            var again = app.ClientAndFrame();
            if (again == seen && seen != notAt)
            {
                break;
            }

            seen = again;
        }

        output.WriteLine($"window at {seen.Client}, its frame at {seen.Frame}");
        return seen;
    }

    // The window is placed a moment after it appears; a moved one reports its place a moment after the move.
    private void WaitForGeometry(DesktopApp app, (int X, int Y, int Width, int Height) expected)
    {
        var seen = app.Geometry();
        for (var tries = 0; seen != expected && tries < 20; tries++)
        {
            Thread.Sleep(100);
            seen = app.Geometry();
        }

        output.WriteLine($"window at {seen}");
        Assert.Equal(expected, seen);
    }
}
