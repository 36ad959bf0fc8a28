using System.Diagnostics;
using System.Runtime.InteropServices;
using Tock.Platform.Logging;
using Tock.Session;

namespace Tock.Desktop;

/// <summary>
/// The game with no window: fixed frames of game time, as fast as the machine goes or paced to
/// --speed, until --for runs out or the process is asked to stop (Ctrl+C, SIGTERM), then the quit
/// notification saves the record and the leaderboards are put on disk.
/// </summary>
internal static class HeadlessRun
{
    public static void Run(GameSession session, DesktopOptions options)
    {
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        var wall = Stopwatch.StartNew();
        var scene = session.Scene;
        Log.Info($"Running headless{(options.Autoplay ? " with the autoplayer" : "")}{(options.For is { } f ? $" for {f} s of game time" : "")}");
        while (!stop.IsCancellationRequested && (options.For is not { } limit || scene.Time.Time < limit))
        {
            session.Step();
            if (options.Speed is { } speed)
            {
                var ahead = (scene.Time.Time / speed) - wall.Elapsed.TotalSeconds;
                if (ahead > 0.002)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        var player = session.Player;
        Log.Info($"Headless run over after {scene.Time.Time:0.0} s of game time ({session.Frames} frames) in {wall.Elapsed.TotalSeconds:0.0} s"
            + (player is null ? "" : $"; the autoplayer tapped {player.Taps} clocks and lost {player.Losses} times"));
        session.Quit();

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
    }
}
