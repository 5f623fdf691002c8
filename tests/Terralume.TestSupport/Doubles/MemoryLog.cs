using Microsoft.Extensions.Logging;

namespace Terralume.Platform.Services.Doubles;

/// <summary>
/// A log that only remembers, the test double for the app's logging: a logger factory (hand it to
/// <see cref="PlatformServices.Logs"/>), and itself a logger (hand it to a service). Every line of every category lands
/// in one list that tests read. Safe to write from any thread.
/// </summary>
public sealed class MemoryLog : ILoggerFactory, ILoggerProvider, ILogger
{
    readonly List<LoggedLine> _lines = new();
    readonly Lock _gate = new();

    /// <summary>A snapshot of every line so far, oldest first.</summary>
    public IReadOnlyList<LoggedLine> Lines
    {
        get { lock (_gate) return [.. _lines]; }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return [.. _lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text)]; }
    }

    /// <summary>True when some line of that kind (any kind when null) contains <paramref name="text"/>.</summary>
    public bool Contains(string text, LogKind? kind = null)
    {
        lock (_gate)
            return _lines.Any(l => (kind is null || l.Kind == kind) && l.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    public ILogger CreateLogger(string categoryName) => new Category(this, categoryName);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    bool ILogger.IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
    IDisposable? ILogger.BeginScope<TState>(TState state) => null;
    void ILogger.Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Add("", logLevel, formatter(state, exception));

    void Add(string category, LogLevel level, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var kind = level >= LogLevel.Error ? LogKind.Error : level == LogLevel.Warning ? LogKind.Warning : LogKind.Info;
        lock (_gate) _lines.Add(new LoggedLine(kind, text, category, level));
    }

    sealed class Category(MemoryLog log, string name) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Add(name, logLevel, formatter(state, exception));
    }
}
