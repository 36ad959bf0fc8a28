using System.Numerics;
using Tock.Core;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// Logs made to cost the server far more than they weigh, as an attacker writes them, beside one
/// as large as a log can be but as dense as a person's play: written record by record, never played.
/// </summary>
public static class CostlyLogs
{
    private const float Sixtieth = 1f / 60;

    /// <summary>One frame repeated as often as a log may hold frames, then the quit and an end: some 80 bytes.</summary>
    public static byte[] OneFrameRepeated(RunTicket? ticket = null) => Written(ticket, writer =>
    {
        for (var i = 0; i < RunLogFormat.MaxFrames; i++)
        {
            writer.Frame(Sixtieth);
        }

        writer.Mark(RunLogFormat.Quit);
        return RunLogFormat.MaxFrames;
    });

    /// <summary>A second of frames, then one-byte events until the log is full.</summary>
    public static byte[] OneByteEvents() => Written(writer =>
    {
        Frames(writer, 60);
        while (!writer.Full)
        {
            writer.Mark(RunLogFormat.TogglePause);
        }

        return 60;
    });

    /// <summary>A second of frames, each after a control pressed by a name as long as a text can be.</summary>
    public static byte[] LongNames() => Written(writer =>
    {
        var name = new string('n', RunLogFormat.MaxText);
        for (var i = 0; i < 60; i++)
        {
            writer.PressControl(name);
            writer.Frame(Sixtieth);
        }

        return 60;
    });

    /// <summary>Twenty seconds of frames, then <paramref name="quits"/> quits after the last, each saving the record: none is in a frame.</summary>
    public static byte[] ManyTrailingQuits(int quits, RunTicket? ticket = null) => Written(ticket, writer =>
    {
        Frames(writer, 20 * 60);
        for (var i = 0; i < quits; i++)
        {
            writer.Mark(RunLogFormat.Quit);
        }

        return 20 * 60;
    });

    /// <summary>
    /// As full as a log can be, of play as dense as a person's at 144 Hz: the frame time wavering,
    /// the pointer moving every frame and a press twice a second. It has no digests, so its replay
    /// plays every frame before it finds the end is not the run's.
    /// </summary>
    public static byte[] Plausible(RunTicket? ticket = null) => Written(ticket, writer =>
    {
        var frames = 0L;
        var random = new Random(5);
        while (!writer.Full)
        {
            var angle = frames / 200f;
            var at = new Vector2(MathF.Cos(angle) * 300, MathF.Sin(angle) * 500);
            writer.Pointer(at, RunEvent.Held);
            if (frames % 72 == 0)
            {
                writer.Press(at);
            }

            writer.Frame(RunRecorder.InWholeUnits((1f / 144) + (random.Next(-3, 4) / 10_000f)));
            if (writer.Full)
            {
                // That frame found no room.
                break;
            }

            frames++;
        }

        return frames;
    });

    private static byte[] Written(Func<RunLogWriter, long> write) => Written(null, write);

    /// <summary>A log on the ticket, if any, written by <paramref name="write"/>, which answers how many frames it wrote, with an end that counts them.</summary>
    private static byte[] Written(RunTicket? ticket, Func<RunLogWriter, long> write)
    {
        var log = new MemoryStream();
        using var writer = new RunLogWriter(log, RunHeader.Of(ticket?.Seed ?? 3, startRecord: null, new Settings(), ticket?.Token));
        var frames = write(writer);
        writer.End(new RunEnd(frames, "", 0, 0));
        return writer.Written();
    }

    private static void Frames(RunLogWriter writer, int count)
    {
        for (var i = 0; i < count; i++)
        {
            writer.Frame(Sixtieth);
        }
    }
}
