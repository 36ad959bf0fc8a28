namespace Tock.Platform.Logging;

/// <summary>
/// The process-wide log. Sinks are added by the host (standard error, a file); tests add their own
/// to read what was written. Safe from any thread: advert notifications log from their own thread.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var current = Volatile.Read(ref sinks);
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i].Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink (full disk, closed stream) must not take the game down with it.
            }
        }
    }
}
