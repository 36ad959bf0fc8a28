using Tock.Platform.Storage;

namespace Tock.Platform.Logging;

/// <summary>Writes timestamped lines to a text writer (standard error, or a log file).</summary>
public sealed class TextWriterSink(TextWriter writer) : ILogSink, IDisposable
{
    private readonly object gate = new();

    /// <summary>A log file whose lines are written on a thread of its own.</summary>
    public static TextWriterSink ToFile(string path) =>
        OffThread(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), "The log file");

    /// <summary>Standard error, its lines written on a thread of its own.</summary>
    public static TextWriterSink ToStandardError() => OffThread(Console.OpenStandardError(), "Standard error");

    private static TextWriterSink OffThread(Stream stream, string what) =>
        new(new StreamWriter(new OffThreadStream(stream, what)) { AutoFlush = true });

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(level)}] {message}");
            writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
