namespace Tock.Platform.Logging;

/// <summary>Writes timestamped lines to a text writer (standard error, or a log file).</summary>
public sealed class TextWriterSink(TextWriter writer) : ILogSink, IDisposable
{
    private readonly object gate = new();

    public static TextWriterSink ToFile(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new TextWriterSink(new StreamWriter(stream) { AutoFlush = true });
    }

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
