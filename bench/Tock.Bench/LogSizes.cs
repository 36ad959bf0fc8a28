using System.Diagnostics;
using System.Globalization;

namespace Tock.Bench;

/// <summary>
/// What a kept log costs: the autoplayer's logs of known game time, up to an hour, their bytes and
/// bytes a minute, and so what keeping each player's best run's log costs a thousand players. The
/// autoplayer steps a fixed delta, which the log keeps as one record for a run of equal frames; a
/// window's deltas stray by a fraction of a millisecond, a byte a frame, so each length is also
/// recorded with deltas straying as a display's do.
/// </summary>
public static class LogSizes
{
    private static readonly int[] Minutes = [1, 10, 60];
    private static readonly float[] Jitters = [0f, 0.0005f];

    public static void Run()
    {
        foreach (var jitter in Jitters)
        {
            foreach (var minutes in Minutes)
            {
                var clock = Stopwatch.StartNew();
                var log = RecordedRun.Record(seed: 4000 + minutes, minutes * 60 * 60, jitter: jitter);
                var perMinute = log.Length / (double)minutes;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{minutes,3} min of play, deltas within {jitter * 1000:0.0} ms: {log.Length,9:N0} bytes, {perMinute:N0} bytes a minute; a thousand players' best logs of this length {log.Length * 1000d / (1 << 20):N1} MiB (recorded in {clock.Elapsed.TotalSeconds:0.0} s)"));
            }
        }
    }
}
