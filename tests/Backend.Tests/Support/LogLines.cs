/*
 * Loggers of every category append to one shared queue, so lines from concurrent threads end up in
 * a single sequence that a test reads back through the provider.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Support;

/// <summary>Keeps every line a test service logs, for the tests that check what an operator reads.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(_lines);

    public void Dispose() { }

    private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Keeps the formatted text alone: level, category and event id are dropped, and an
        /// exception shows only if the formatter includes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
    }
}
