using System.Diagnostics;
using Tock.Desktop;
using Tock.Gameplay;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// A run played in the real window the way a person plays it, through real X input: the eye finds a
/// clock on a screenshot, a moment passes before the hand moves, the pointer travels to it along a
/// curve, fast in the middle and slow at both ends, in steps a few milliseconds apart, and the press
/// lands somewhere on the face, seldom at its centre, held as a finger holds a button. The log is
/// the one the game kept in its data folder.
/// </summary>
internal static class HandPlayedRun
{
    // A clock's radius in window pixels at the opening size (75 canvas units at 0.6 pixels a unit).
    private const double ClockRadius = 45;

    // The eye finds a clock; one far from the last tap is a new one while the tapped one still fades
    // there, and once it is gone a clock in its place is a new one too.
    private const int FarFromLastTap = 40;

    private static readonly TimeSpan TappedClockGone = TimeSpan.FromSeconds(ClockWise.RemoveAfter + 0.2f);

    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// Plays <paramref name="taps"/> clocks, quits, and answers the run's log; <paramref name="before"/>
    /// fills the data folder first and the game takes <paramref name="options"/> (see <see cref="WindowRun.Start"/>).
    /// </summary>
    public static byte[] Record(ITestOutputHelper output, int taps, int seed, Action<string>? before = null, params string[] options)
    {
        using var run = WindowRun.Start(before, options);
        var app = run.App;
        var hand = new Hand(app, new Random(seed));
        run.PlayThenQuit(output, () =>
        {
            CanvasShot.WaitFor(app, run.Data, "title", s => s.Pixel(150, 20).IsReddish, TimeSpan.FromSeconds(10), output);
            hand.Press(CanvasShot.ToWindow(0, -470), 30);
            (int X, int Y) last = (-1000, -1000);
            for (var tap = 1; tap <= taps; tap++)
            {
                last = NextClock(app, run.Data, last, hand.At);
                hand.Press(last, ClockRadius);
            }
        });

        // The newest: a launch the folder was filled by may have left its own run there.
        return File.ReadAllBytes(Directory.GetFiles(Path.Combine(run.Data, RunLogFolder.FolderName), "*" + RunLogFolder.Extension).Order(StringComparer.Ordinal).Last());
    }

    // Screenshots until a clock shows away from the last tap; the nearest to the pointer is the one the eye takes.
    private static (int X, int Y) NextClock(DesktopApp app, string data, (int X, int Y) lastTap, (int X, int Y) pointer)
    {
        var clock = Stopwatch.StartNew();
        var path = Path.Combine(data, "field.png");
        while (true)
        {
            var tappedOneGone = clock.Elapsed > TappedClockGone;
            var found = FieldClocks.Find(app.Screenshot(path))
                .Where(c => tappedOneGone || Math.Abs(c.X - lastTap.X) + Math.Abs(c.Y - lastTap.Y) > FarFromLastTap)
                .OrderBy(c => Math.Abs(c.X - pointer.X) + Math.Abs(c.Y - pointer.Y))
                .ToList();
            if (found.Count > 0)
            {
                return found[0];
            }

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8) && !app.HasExited, $"No new clock came up; last screenshot {path}.\n{app.Output}");
            Thread.Sleep(30);
        }
    }

    private sealed class Hand(DesktopApp app, Random random)
    {
        public (int X, int Y) At { get; private set; } = (270, 700);

        /// <summary>Decides, moves to a spot on a target of that radius round the point, and presses it.</summary>
        public void Press((int X, int Y) target, double radius)
        {
            // Deciding to go: a person's choice reaction, 150 to 350 ms on top of seeing.
            Thread.Sleep(TimeSpan.FromMilliseconds(150 + (random.NextDouble() * 200)));

            // Anywhere on the inner part of the face, as often near its rim as near its middle.
            var angle = random.NextDouble() * Math.Tau;
            var reach = radius * (0.1 + (0.5 * random.NextDouble()));
            var end = (X: target.X + (reach * Math.Cos(angle)), Y: target.Y + (reach * Math.Sin(angle)));
            app.MoveAlongAndClick(Path(end), Step, TimeSpan.FromMilliseconds(60 + (random.NextDouble() * 60)));
            At = ((int)Math.Round(end.X), (int)Math.Round(end.Y));
        }

        // A curve bowed to one side by a tenth to a quarter of its length, taking longer the farther
        // it goes (Fitts's law), its speed rising and falling smoothly (a minimum-jerk profile).
        private List<(int X, int Y)> Path((double X, double Y) end)
        {
            var (startX, startY) = (At.X, At.Y);
            var (dx, dy) = (end.X - startX, end.Y - startY);
            var length = Math.Sqrt((dx * dx) + (dy * dy));
            var bow = (random.NextDouble() < 0.5 ? -1 : 1) * (0.1 + (0.15 * random.NextDouble()));
            var (controlX, controlY) = (startX + (dx / 2) - (dy * bow), startY + (dy / 2) + (dx * bow));
            var milliseconds = (120 + (110 * Math.Log2(1 + (length / ClockRadius)))) * (0.85 + (0.3 * random.NextDouble()));
            var steps = Math.Max(2, (int)(milliseconds / Step.TotalMilliseconds));
            var path = new List<(int X, int Y)>(steps);
            for (var i = 1; i <= steps; i++)
            {
                var t = i / (double)steps;
                var s = t * t * t * (10 - (t * (15 - (6 * t))));
                var (u, v) = (1 - s, s);
                var x = (u * u * startX) + (2 * u * v * controlX) + (v * v * end.X);
                var y = (u * u * startY) + (2 * u * v * controlY) + (v * v * end.Y);
                path.Add(((int)Math.Round(x), (int)Math.Round(y)));
            }

            return path;
        }
    }
}
