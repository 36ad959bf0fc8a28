using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// What a log may cost the server, judged from its measure before any of it is parsed: its frames
/// may add up to no more than the player's budget of wall time, as an honest run's cannot, and it
/// may hold no more events or bytes a second of those frames than a person's play makes. A log of
/// one frame repeated for hours, or of millions of one-byte events, is refused for what it is
/// after a walk over its bytes that keeps nothing.
/// </summary>
public sealed class RunCosts(ServerSettings settings)
{
    /// <summary>Events a log may hold beyond its rate: a run of no frames still has its quit, and focus may come and go before the first.</summary>
    public const int EventsAnyway = 64;

    /// <summary>Bytes a log may hold beyond its rate: the header's record and ticket and the end's record are texts of up to 12 KiB each.</summary>
    public const int BytesAnyway = 64 * 1024;

    /// <summary>
    /// The log's measure, and why it costs more than any run on a ticket can have played for (null
    /// when it does not); the ticket's own window and the player's budget are checked on the measure
    /// once the header is read.
    /// </summary>
    public (RunLogMeasure Measure, string? Refusal) Weigh(byte[] log)
    {
        var seconds = settings.TicketLifetime.TotalSeconds;
        RunLogMeasure measure;
        try
        {
            measure = RunLogMeasure.Of(log, seconds, MostEvents(seconds));
        }
        catch (RunLogException e)
        {
            return (default, e.Message);
        }

        var atLeast = measure.Stopped ? "at least " : "";
        var refusal = (measure.FrameSeconds > seconds, measure.Events > MostEvents(measure.FrameSeconds), measure.Bytes > MostBytes(measure.FrameSeconds)) switch
        {
            (true, _, _) => $"The log's frames add up to {atLeast}{measure.FrameSeconds:0.0} s, more than a ticket lasts ({seconds:0} s)",
            (_, true, _) => $"The log holds {atLeast}{measure.Events:N0} events in {measure.FrameSeconds:0.0} s of frames, more than a person's play makes ({settings.EventsPerSecond:N0} a second)",
            (_, _, true) => $"The log is {measure.Bytes:N0} bytes for {measure.FrameSeconds:0.0} s of frames, more than a person's play makes ({settings.LogBytesPerSecond:N0} a second)",
            _ => null,
        };
        return (measure, refusal);
    }

    private double MostEvents(double seconds) => EventsAnyway + (settings.EventsPerSecond * seconds);

    private double MostBytes(double seconds) => BytesAnyway + (settings.LogBytesPerSecond * seconds);
}
