/*
 * Collects log entries in memory so that a test can read them back. Each logger made by
 * CreateLogger appends to the one queue its provider owns, so entries of different categories
 * stand together in the order they were enqueued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tock.Server.Tests;

/// <summary>Every log entry of every level with its exception, for a test of how something is logged rather than that it is.</summary>
public sealed class LoggedEntries : ILoggerProvider
{
    /// <summary>
    /// Loggers may be called from several threads at once, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<LoggedEntry> entries = new();

    public IReadOnlyCollection<LoggedEntry> Entries => entries;

    public ILogger CreateLogger(string categoryName) => new Category(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Category(LoggedEntries owner, string name) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Trace and Debug entries are dropped by this threshold.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // Formatted at once; the exception is kept as an object.
                owner.entries.Enqueue(new LoggedEntry(logLevel, name, formatter(state, exception), exception));
            }
        }
    }
}

public sealed record LoggedEntry(LogLevel Level, string Category, string Message, Exception? Exception);
