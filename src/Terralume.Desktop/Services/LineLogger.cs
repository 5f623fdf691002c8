using Microsoft.Extensions.Logging;

namespace Terralume.Desktop.Services;

/// <summary>A category's logger for the log's providers: each entry becomes one line of text, an exception's type and message appended.</summary>
sealed class LineLogger(string category, Action<LogLevel, string, string> write) : ILogger
{
    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel == LogLevel.None) return;
        var text = formatter(state, exception);
        write(logLevel, category, exception is null ? text : $"{text}: {exception.GetType().Name}: {exception.Message}");
    }
}
