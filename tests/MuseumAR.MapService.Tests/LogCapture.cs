using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace MuseumAR.MapService.Tests;

/// <summary>Every log entry of a service in memory, at the levels it writes (information and above), for tests that read what it logged.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<Entry> entries = new();

    public sealed record Entry(LogLevel Level, string Category, string Message, Exception? Exception);

    public IReadOnlyList<Entry> Entries => entries.ToArray();

    /// <summary>Entries that carry an exception: a log line with a stack trace under it.</summary>
    public IEnumerable<Entry> WithStackTraces => entries.Where(e => e.Exception is not null);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel level) => level >= LogLevel.Information;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(level)) capture.entries.Enqueue(new Entry(level, category, formatter(state, exception), exception));
        }
    }
}
