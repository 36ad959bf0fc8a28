/*
 * Collects log lines so that tests can assert on them. The constructor registers the recorder with
 * Log and Dispose removes it; in between, Write may come from other threads, so the list is
 * guarded by a lock.
 */
using Tock.Platform.Logging;

namespace Tock.Tests.Platform.Storage;

/// <summary>Records the process-wide log while alive; read lines by a fragment unique to the test.</summary>
public sealed class LogRecorder : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public LogRecorder() => Log.AddSink(this);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            lines.Add((level, message));
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Mentioning(string fragment)
    {
        lock (gate)
        {
            // Copies the matches, so callers can enumerate them without the lock.
            return [.. lines.Where(line => line.Message.Contains(fragment, StringComparison.Ordinal))];
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
