using System.Diagnostics;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// Quitting never waits on the sound device: closing one joins SDL's device thread, which an idle
/// PulseAudio sink holds for about two seconds. Run on a private PulseAudio null sink, and on SDL's
/// dummy driver (a device to SDL like any other, on a machine with no sound server at all); with no
/// device at all the game says so once and runs silent.
/// </summary>
public sealed class SoundDeviceQuitTests(ITestOutputHelper output)
{
    private const string NoDevice = "No audio device could be opened";

    [SkippableTheory]
    [InlineData("pulseaudio")]
    [InlineData("dummy")]
    [InlineData("none")]
    public void QuitFromThePauseMenuEndsTheProcessWithinHalfASecondWhateverTheSoundDevice(string driver)
    {
        using var sink = driver == "pulseaudio" ? StartSink() : null;
        ExternalTool.RequireWindowToolsOrSkip();
        var data = Path.Combine(Path.GetTempPath(), "tock-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var display = XvfbDisplay.Start();
        using var app = DesktopApp.LaunchWith(display, data, sink?.Environment ?? new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = driver });
        try
        {
            app.WaitForWindow(TimeSpan.FromSeconds(20));
            app.WaitForLogged(driver == "none" ? NoDevice : $"Audio: SDL {driver}", 1, TimeSpan.FromSeconds(20));

            // Esc moves the screen, so the device is awake under the pause menu (reopened if a still title had put it to sleep).
            app.SendKey("Escape");
            Thread.Sleep(300);
            var clock = Stopwatch.StartNew();
            app.Click(270, 558);
            var exitCode = app.WaitForExit(TimeSpan.FromSeconds(15));
            var quit = clock.Elapsed;
            output.WriteLine($"QUIT click to exit on {driver}: {quit.TotalMilliseconds:0} ms");
            Assert.True(exitCode == 0, $"The game exited with code {exitCode}.\n{app.Output}");
            Assert.True(quit < TimeSpan.FromSeconds(0.5), $"The game took {quit.TotalMilliseconds:0} ms from the QUIT click to its exit.\n{app.Output}");
            var log = File.ReadAllText(Path.Combine(data, "tock.log"));
            Assert.True(Occurrences(log, NoDevice) == (driver == "none" ? 1 : 0), $"'{NoDevice}' was not logged exactly when there is no device, and then once.\n{log}");
        }
        finally
        {
            output.WriteLine(app.Output);
        }

        Directory.Delete(data, recursive: true);
    }

    private static int Occurrences(string text, string line) => text.Split(line).Length - 1;

    private static NullSoundSink StartSink()
    {
        ExternalTool.RequireWindowToolsOrSkip(NullSoundSink.Tool);
        return NullSoundSink.Start();
    }
}
