/*
 * Gathers request times and status codes under one lock and sums them up as percentiles and a line
 * of text. Reading sorts the list in place, which is harmless because nothing depends on arrival
 * order.
 */
using System.Globalization;
using System.Net;

namespace Tock.Bench;

/// <summary>One kind of request's latencies and answers, gathered from many tasks at once.</summary>
public sealed class Latencies(string kind)
{
    private readonly List<double> milliseconds = [];
    private readonly Dictionary<HttpStatusCode, int> answers = [];
    private readonly Lock gate = new();

    public void Add(TimeSpan took, HttpStatusCode answer)
    {
        lock (gate)
        {
            milliseconds.Add(took.TotalMilliseconds);
            answers[answer] = answers.GetValueOrDefault(answer) + 1;
        }
    }

    public int CountOf(HttpStatusCode answer)
    {
        lock (gate)
        {
            return answers.GetValueOrDefault(answer);
        }
    }

    /// <summary>The latency in milliseconds that this share of the requests took no longer than.</summary>
    public double Percentile(double fraction)
    {
        lock (gate)
        {
            milliseconds.Sort();
            // Nearest rank, with no interpolation: for 5 samples, 0.5 gives Ceiling(2.5) - 1 =
            // index 2, the third smallest. The fraction must be above 0, or the index would be -1.
            // No samples give NaN.
            return milliseconds.Count == 0 ? double.NaN : milliseconds[(int)Math.Min(milliseconds.Count - 1, Math.Ceiling(fraction * milliseconds.Count) - 1)];
        }
    }

    public string Report(TimeSpan over)
    {
        lock (gate)
        {
            milliseconds.Sort();
            var statuses = string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{(int)a.Key}: {a.Value}"));
            // Percentile takes the same lock again, which Lock allows the thread already holding
            // it.
            return string.Create(CultureInfo.InvariantCulture,
                $"{kind,-12} {milliseconds.Count,7} in {over.TotalSeconds:0.0} s = {milliseconds.Count / over.TotalSeconds,8:0.0}/s   p50 {Percentile(0.50),7:0.00} ms   p99 {Percentile(0.99),7:0.00} ms   max {Percentile(1),7:0.00} ms   ({statuses})");
        }
    }
}
