using System.Diagnostics;
using System.Globalization;

namespace Tock.Desktop;

/// <summary>
/// The game's own work per frame (the scene's step and the draw calls, not the GPU's or the driver's
/// time), kept in a fixed ring so measuring costs nothing per frame, and summed up on exit.
/// </summary>
internal sealed class FrameStats
{
    private readonly long[] ticks = new long[4096];
    private readonly long[] stepTicks = new long[4096];
    private long count;
    private long started;
    private long stepped;

    public void Begin() => started = Stopwatch.GetTimestamp();

    /// <summary>The scene's step is done; the draw calls follow.</summary>
    public void Stepped() => stepped = Stopwatch.GetTimestamp();

    public void End()
    {
        ticks[count % ticks.Length] = Stopwatch.GetTimestamp() - started;
        stepTicks[count % ticks.Length] = stepped - started;
        count++;
    }

    public string Summary()
    {
        var kept = (int)Math.Min(count, ticks.Length);
        if (kept == 0)
        {
            return "no frames drawn";
        }

        return string.Create(CultureInfo.InvariantCulture, $"{count} frames; over the last {kept}, game work per frame {Spread(ticks, kept)}, of which the step {Spread(stepTicks, kept)}");
    }

    private static string Spread(long[] samples, int kept)
    {
        var sorted = samples[..kept];
        Array.Sort(sorted);
        return $"median {Ms(sorted[kept / 2])} ms, p99 {Ms(sorted[(int)(kept * 0.99)])} ms, max {Ms(sorted[^1])} ms";
    }

    private static string Ms(long elapsed) => (elapsed * 1000.0 / Stopwatch.Frequency).ToString("0.000", CultureInfo.InvariantCulture);
}
