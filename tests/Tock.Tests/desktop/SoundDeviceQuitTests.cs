using System.Diagnostics;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// Quitting never waits on the sound device: closing one joins SDL's device thread, which an idle
/// sound server can hold for seconds. There is no sound server on the test machine, so the game gets
/// SDL's dummy audio driver: a real device to SDL, opened and closed as any other.
/// </summary>
public sealed class SoundDeviceQuitTests(ITestOutputHelper output)
{
    private static readonly Dictionary<string, string> DummyAudio = new() { ["SDL_AUDIO_DRIVER"] = "dummy" };

    [SkippableFact]
    public void QuitFromThePauseMenuWithTheDeviceOpenEndsTheProcessWithinHalfASecond()
    {
        ExternalTool.RequireWindowToolsOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.LaunchWith(display, data, DummyAudio);
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            app.WaitForLogged("Audio: SDL dummy", 1, TimeSpan.FromSeconds(20));

            // Esc moves the screen, so the device is awake (reopened if the title had put it to sleep) under the pause menu.
            app.SendKey("Escape");
            Thread.Sleep(300);
            var clock = Stopwatch.StartNew();
            app.Click(270, 558);
            var exitCode = app.WaitForExit(TimeSpan.FromSeconds(15));
            var quit = clock.Elapsed;
            output.WriteLine($"QUIT click to exit: {quit.TotalMilliseconds:0} ms");
            Assert.True(exitCode == 0, $"The game exited with code {exitCode}.\n{app.Output}");
            Assert.True(quit < TimeSpan.FromSeconds(0.5), $"The game took {quit.TotalMilliseconds:0} ms from the QUIT click to its exit.\n{app.Output}");
        }
        finally
        {
            output.WriteLine(app.Output);
        }

        Directory.Delete(data, recursive: true);
    }
}
