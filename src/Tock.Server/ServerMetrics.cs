using System.Diagnostics.Metrics;

namespace Tock.Server;

/// <summary>
/// What an operator watches the board by, in the server's one meter: runs by outcome and reason, the
/// replay queue and each replay's time, and Redis's round trip. Every label has a small fixed set of
/// values (never a player, a ticket or a reason's text), so the series stay few.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Tock.Server";

    public const string Accepted = "accepted";
    public const string Held = "held";
    public const string Refused = "refused";

    // Replays take milliseconds to the time limit's seconds; the default buckets are for milliseconds.
    private static readonly double[] ReplayBuckets = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 20, 60];

    // A loopback PING is tens of microseconds; a remote or busy Redis, milliseconds.
    private static readonly double[] RoundTripBuckets = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1];

    private readonly Meter meter;
    private readonly Counter<long> runs;
    private readonly Histogram<double> replays;
    private readonly Histogram<double> roundTrips;

    public ServerMetrics(IMeterFactory meters)
    {
        meter = meters.Create(MeterName);
        runs = meter.CreateCounter<long>("tock.runs", "{run}", "Runs judged, by outcome (accepted, held, refused) and a refusal's reason");
        replays = meter.CreateHistogram("tock.replay.duration", "s", "The time each replay took", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = ReplayBuckets });
        roundTrips = meter.CreateHistogram("tock.redis.round_trip", "s", "Redis's answer to a PING", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = RoundTripBuckets });
    }

    /// <summary>A run taken: onto the board, or held for review.</summary>
    public void Taken(bool held) => runs.Add(1, new KeyValuePair<string, object?>("outcome", held ? Held : Accepted));

    /// <param name="reason">One of <see cref="RefusedBecause"/>'s labels.</param>
    public void RunRefused(string reason) => runs.Add(1, new KeyValuePair<string, object?>("outcome", Refused), new KeyValuePair<string, object?>("reason", reason));

    public void Replayed(TimeSpan took) => replays.Record(took.TotalSeconds);

    public void RedisAnswered(TimeSpan took) => roundTrips.Record(took.TotalSeconds);

    /// <summary>The logs waiting for a replay worker, read at each scrape.</summary>
    public void ObserveReplayQueue(Func<int> depth) => meter.CreateObservableGauge("tock.replay.queue.depth", depth, "{log}", "Logs waiting for a replay worker");
}
