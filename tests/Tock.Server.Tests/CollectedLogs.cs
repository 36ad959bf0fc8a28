/*
 * Serves as provider and logger at once: CreateLogger returns the same object for every category,
 * so lines from the whole server land in one thread-safe queue. Only the formatted text of
 * warnings and above is kept.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tock.Server.Tests;

/// <summary>The server's log lines, kept so a test can see that a refusal was logged.</summary>
public sealed class CollectedLogs : ILoggerProvider, ILogger
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// The live queue rather than a copy, so lines logged later appear in it.
    /// </summary>
    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Log can be called without asking IsEnabled first, so the level is checked here too.
        if (IsEnabled(logLevel))
        {
            lines.Enqueue(formatter(state, exception));
        }
    }

    public void Clear() => lines.Clear();

    public void Dispose()
    {
    }
}
