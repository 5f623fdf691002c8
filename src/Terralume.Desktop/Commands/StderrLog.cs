using Microsoft.Extensions.Logging;

namespace Terralume.Desktop.Commands;

/// <summary>The log of the command-line verbs: they only need to say what went wrong, on stderr.</summary>
sealed class StderrLog : ILogger
{
    public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Warning and not LogLevel.None;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel)) Console.Error.WriteLine("terralume: " + formatter(state, exception));
    }
}
