using System.Diagnostics;

namespace Tock.SideBySide;

/// <summary>
/// The table's window rows, each measured in pairs, game then bare, so that whatever else loads the
/// machine falls on both sides alike. Every launch is a fresh process (the game's on a fresh data
/// folder, a first launch) on the one desk.
/// </summary>
internal sealed class Rows(Desk desk, Builds builds, int pairs, TimeSpan cpuStretch)
{
    // The title's clock fills for its first 5 s, and the sound device is put to sleep 2 s after the screen stops.
    private static readonly TimeSpan TitleSettles = TimeSpan.FromSeconds(8);

    // PLAY on the title and the field's middle, in window pixels at the opening size.
    private static readonly (int X, int Y) Play = (270, 762);
    private static readonly (int X, int Y) Middle = (270, 480);

    /// <summary>Every poll's mean spacing, for the resolution the pixel rows are read at.</summary>
    public List<double> PollSpacing { get; } = [];

    /// <summary>Starts to first frame, and to exit after it, AOT: the same launches.</summary>
    public IEnumerable<Row> AotStart()
    {
        var (gameFrame, gameExit, bareFrame, bareExit) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
        Pairs(builds.GameAot, builds.BareAot, subject =>
        {
            using var run = subject.Start(desk, oneFrame: true);
            var frame = run.WaitForFirstFrame();
            var exit = run.WaitForExit();
            (subject.IsGame ? gameFrame : bareFrame).Add(frame);
            (subject.IsGame ? gameExit : bareExit).Add(exit);
        });
        yield return new Row("AOT start to first frame", "ms", "0", new Spread(gameFrame), new Spread(bareFrame), Comparison.Ratio, 1.15);
        yield return new Row("AOT start to exit after one frame", "ms", "0", new Spread(gameExit), new Spread(bareExit), Comparison.Ratio, 1.15);
    }

    /// <summary>Peak resident memory of a launch that quits after one frame, from wait4's rusage as GNU time reports it.</summary>
    public Row AotPeakMemory() => Measured("AOT peak memory", "MiB", "0.0", Comparison.Ratio, 1.2, builds.GameAot, builds.BareAot, subject =>
    {
        var report = Path.GetTempFileName();
        try
        {
            using var run = subject.Start(desk, oneFrame: true, wrapper: ["/usr/bin/time", "-f", "%M", "-o", report]);
            run.WaitForExit();
            return double.Parse(File.ReadAllText(report).Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        finally
        {
            File.Delete(report);
        }
    });

    public Row JitStart() => Measured("JIT start to first frame (`dotnet run`'s build)", "ms", "0", Comparison.Ratio, 1.3, builds.GameJit, builds.BareJit, subject =>
    {
        using var run = subject.Start(desk, oneFrame: true);
        var frame = run.WaitForFirstFrame();
        run.WaitForExit();
        return frame;
    });

    /// <summary>Percent of a core over the stretch once the title has settled (user and system time, every thread).</summary>
    public Row SettledCpu() => Measured($"settled title CPU over {cpuStretch.TotalSeconds:0} s, AOT", "% of a core", "0.00", Comparison.Below, 0.5, builds.GameAot, builds.BareAot, subject =>
    {
        using var run = subject.Start(desk);
        run.WaitForFirstFrame();
        Thread.Sleep(TitleSettles);
        var (ticks, clock) = (run.CpuTicks(), Stopwatch.StartNew());
        Thread.Sleep(cpuStretch);
        var used = (run.CpuTicks() - ticks) / 100.0;
        return 100 * used / clock.Elapsed.TotalSeconds;
    });

    public Row PressOnPlay() => Measured("press on PLAY to changed pixel, AOT", "ms", "0.0", Comparison.Gap, 1, builds.GameAot, builds.BareAot, subject =>
    {
        using var run = subject.Start(desk);
        run.WaitForFirstFrame();
        using var screen = XScreen.Open(desk.Display);
        var origin = screen.Origin(desk.WaitForWindow(subject.Title));
        Thread.Sleep(TitleSettles);
        var (milliseconds, poll, _) = Press.ToChangedPixel(screen, origin, Play, Patch.Around(Play, 12));
        PollSpacing.Add(poll);
        return milliseconds;
    });

    /// <summary>A press on the run's opening clock (the bare window: on its middle), timed to the changed pixel and to the sound's onset.</summary>
    public IEnumerable<Row> PressOnClock()
    {
        var (gamePixel, gameSound, barePixel, bareSound) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
        Pairs(builds.GameAot, builds.BareAot, subject =>
        {
            using var run = subject.Start(desk, more: subject.IsGame ? ["--seed", "1"] : []);
            run.WaitForFirstFrame();
            using var screen = XScreen.Open(desk.Display);
            var origin = screen.Origin(desk.WaitForWindow(subject.Title));
            Thread.Sleep(TitleSettles);
            var (at, patch) = subject.IsGame ? StartRun(screen, origin) : (Middle, new Patch(Middle.X + 50, Middle.Y - 2, 4, 4));
            using var monitor = SoundMonitor.Start(desk);
            var (milliseconds, poll, clickedAt) = Press.ToChangedPixel(screen, origin, at, patch);
            PollSpacing.Add(poll);
            (subject.IsGame ? gamePixel : barePixel).Add(milliseconds);
            (subject.IsGame ? gameSound : bareSound).Add(monitor.OnsetAfter(clickedAt));
        });
        yield return new Row("press on a clock in play to changed pixel, AOT", "ms", "0.0", new Spread(gamePixel), new Spread(barePixel), Comparison.Gap, 1);
        yield return new Row("press to sound onset, AOT", "ms", "0.0", new Spread(gameSound), new Spread(bareSound), Comparison.GapAndMaxGap, 2);
    }

    // PLAY, then the opening clock once it shows: where to press it, and a patch just past its rim
    // on the white field, which the tapped clock covers as it grows.
    private static ((int X, int Y) At, Patch Patch) StartRun(XScreen screen, (int X, int Y) origin)
    {
        screen.MoveTo(origin.X + Play.X, origin.Y + Play.Y);
        screen.Click();
        var waited = Stopwatch.StartNew();
        while (ClockOnScreen.Find(screen, origin) is null)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(5))
            {
                throw new InvalidOperationException("No clock came up after PLAY.");
            }

            Thread.Sleep(20);
        }

        // The clock has come in whole.
        Thread.Sleep(500);
        var (left, top, right, bottom) = ClockOnScreen.Find(screen, origin) ?? throw new InvalidOperationException("The opening clock went away.");
        var middle = ((left + right) / 2, (top + bottom) / 2);
        foreach (var patch in (Patch[])[new(right + 5, middle.Item2 - 2, 4, 4), new(left - 9, middle.Item2 - 2, 4, 4)])
        {
            var pixels = new uint[patch.Width * patch.Height];
            screen.Read(origin.X + patch.X, origin.Y + patch.Y, patch.Width, patch.Height, pixels);
            if (Array.TrueForAll(pixels, ClockOnScreen.IsWhite))
            {
                return (middle, patch);
            }
        }

        throw new InvalidOperationException("Something stands beside the opening clock on both sides.");
    }

    private Row Measured(string figure, string unit, string digits, Comparison by, double goal, Subject game, Subject bare, Func<Subject, double> measure)
    {
        var (gameSamples, bareSamples) = (new List<double>(), new List<double>());
        Pairs(game, bare, subject => (subject.IsGame ? gameSamples : bareSamples).Add(measure(subject)));
        return new Row(figure, unit, digits, new Spread(gameSamples), new Spread(bareSamples), by, goal);
    }

    private void Pairs(Subject game, Subject bare, Action<Subject> once)
    {
        for (var pair = 0; pair < pairs; pair++)
        {
            once(game);
            once(bare);
            Console.Error.Write('.');
        }

        Console.Error.WriteLine();
    }
}
