using Tock.Core;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The window's place and size go to the settings file when the game closes and come back, on the
/// screen, at the next launch on the same data folder.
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
