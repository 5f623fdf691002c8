/*
 * Turns each log call into one string with a level prefix, which tests then count and search.
 */
using Microsoft.Extensions.Logging;

namespace Terralume.Desktop.Tests.Text;

/// <summary>Keeps every log line so tests can check what was reported.</summary>
internal sealed class RecordingLog : ILogger
{
    public List<string> Lines { get; } = [];

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// Critical shares "error: ", while Trace and Debug come out as "info: "; an exception shows
    /// only if the formatter writes it.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add((logLevel >= LogLevel.Error ? "error: " : logLevel == LogLevel.Warning ? "warn: " : "info: ") + formatter(state, exception));
}
