/*
 * Collects log lines in memory: each logger made for a category writes into the one queue of its
 * provider, which tests then read.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Terralume.Analytics.Tests;

/// <summary>Every line the endpoint logs, kept for the test to read.</summary>
sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, since requests log from several threads at once.
    /// </summary>
    public ConcurrentQueue<(string Category, LogLevel Level, string Text)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    /// <summary>
    /// Does nothing, so the lines stay readable after the host is disposed.
    /// </summary>
    public void Dispose() { }

    sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Lines.Enqueue((category, logLevel, formatter(state, exception)));
    }
}
